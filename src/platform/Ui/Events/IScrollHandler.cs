namespace Ovrane.Platform.Ui.Events;

/// <summary>Called when the wheel turns over the object; <see cref="PointerEventData.ScrollDelta"/> is positive away from the user.</summary>
public interface IScrollHandler
{
    public void OnScroll(PointerEventData eventData);
}
