using System.Numerics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

/// <summary>
/// Makes the links of a rich text label on the same object clickable: a press or a click looks
/// for a link under the pointer, widened by <see cref="AddClickSize"/> units each way, and calls
/// the matching action with the link's visible text; every release calls the release action.
/// </summary>
public sealed class TMPTextClick : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [SceneIgnore]
    public RichTextLabel? tmp_text;

    private Action<string>? clickAction;

    private Action<string>? downAction;

    private Action? upAction;

    /// <summary>How far around the pointer a link is looked for, in screen units; negative finds none.</summary>
    public int AddClickSize = 3;

    public void SetStrAction(Action<string>? action) => clickAction = action;

    public void SetStrDownAction(Action<string>? action) => downAction = action;

    public void SetStrUpAction(Action? action) => upAction = action;

    public void OnPointerDown(PointerEventData eventData) => PointerEvent(eventData, downAction);

    public void OnPointerUp(PointerEventData eventData) => upAction?.Invoke();

    public void OnPointerClick(PointerEventData eventData) => PointerEvent(eventData, clickAction);

    private void PointerEvent(PointerEventData eventData, Action<string>? call)
    {
        if (tmp_text is null || tmp_text.IsDestroyed)
        {
            tmp_text = GetComponent<RichTextLabel>();
            if (tmp_text is null)
            {
                return;
            }
        }
        int s = AddClickSize;
        if (s < 0)
        {
            return;
        }
        Vector2 pointer = eventData.Position;
        // Left column first, then the middle, then the right; each from below to above.
        for (int dx = -s; dx <= s; dx += Math.Max(s, 1))
        {
            for (int dy = -s; dy <= s; dy += Math.Max(s, 1))
            {
                int index = tmp_text.FindLinkAt(new Vector2(pointer.X + dx, pointer.Y + dy), null);
                if (index >= 0)
                {
                    call?.Invoke(tmp_text.GetLinkText(index));
                    return;
                }
            }
        }
    }
}
