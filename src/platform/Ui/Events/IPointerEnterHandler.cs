namespace Ovrane.Platform.Ui.Events;

/// <summary>Called when the pointer comes over the object or one below it.</summary>
public interface IPointerEnterHandler
{
    public void OnPointerEnter(PointerEventData eventData);
}
