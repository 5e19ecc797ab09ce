namespace Ovrane.Platform.Ui.Events;

/// <summary>Called when a press lands on the object or below it.</summary>
public interface IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData);
}
