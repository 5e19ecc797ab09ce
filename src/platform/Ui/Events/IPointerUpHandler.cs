namespace Ovrane.Platform.Ui.Events;

/// <summary>Called when the pointer that pressed the object is released, wherever it is.</summary>
public interface IPointerUpHandler
{
    public void OnPointerUp(PointerEventData eventData);
}
