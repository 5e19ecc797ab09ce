namespace Ovrane.Platform.Ui.Events;

/// <summary>Called when the pointer leaves the object and everything below it.</summary>
public interface IPointerExitHandler
{
    public void OnPointerExit(PointerEventData eventData);
}
