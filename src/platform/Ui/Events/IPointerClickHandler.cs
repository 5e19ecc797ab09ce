namespace Ovrane.Platform.Ui.Events;

/// <summary>Called when a press and its release land on the same object.</summary>
public interface IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData);
}
