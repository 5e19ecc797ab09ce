namespace Ovrane.Platform.Ui.Events;

/// <summary>Called on the pressed object for every move of the pointer while it is held down.</summary>
public interface IDragHandler
{
    public void OnDrag(PointerEventData eventData);
}
