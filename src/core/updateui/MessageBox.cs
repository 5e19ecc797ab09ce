using System.Numerics;
using Ovrane.Platform;
using Ovrane.Platform.Coroutines;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core;

/// <summary>
/// The launcher's question dialog: a title, a content text and two buttons. The first button
/// (<see cref="EventId.Ok"/>) goes on, the second (<see cref="EventId.No"/>) leaves. Closed boxes
/// are kept hidden and reused by the next <see cref="Show"/>. A box is also a wait object: a
/// coroutine that yields it resumes once the box is answered or closed.
/// </summary>
public sealed class MessageBox : CustomYieldInstruction
{
    public enum EventId
    {
        Ok = 0,
        No = 1,
    }

    public const string TemplateName = "UIInit/MessageBox";

    private static readonly List<MessageBox> _showed = [];
    private static readonly List<MessageBox> _hidden = [];
    private static Template? _template;

    private Label? _title;
    private Label? _content;
    private Label? _textOk;
    private Label? _textNo;
    private SceneObject? _noButton;
    private RectTransform? _okButton;
    private (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 Position) _okPlace;
    private bool _visible;
    private SceneObject? gameObject;

    private MessageBox()
    {
    }

    /// <summary>True when the last answer was OK; false from each showing until an answer.</summary>
    public bool isOk { get; private set; }

    /// <summary>Called once with the answer, then cleared. Closing without an answer keeps it.</summary>
    public Action<EventId>? onComplete { get; set; }

    public override bool KeepWaiting => _visible;

    /// <summary>
    /// Shows a box with the given texts, reusing a closed one when there is one. Pass the label of
    /// the button that goes on (retry, download) as <paramref name="ok"/> and the one that leaves
    /// (quit, return) as <paramref name="no"/>, then set <see cref="onComplete"/> on the result.
    /// </summary>
    /// <exception cref="InvalidOperationException">The template is missing or lacks one of its parts.</exception>
    public static MessageBox Show(string title, string content, string ok = "确定", string no = "取消")
    {
        DropDestroyed();
        if (_hidden.Count == 0)
        {
            var box = new MessageBox();
            box._visible = true;
            box.Build(title);
            box.Fill(title, content, ok, no);
            return box;
        }
        MessageBox reused = _hidden[0];
        reused.Fill(title, content, ok, no);
        reused.gameObject!.SetActive(true);
        _hidden.RemoveAt(0);
        return reused;
    }

    /// <summary>
    /// Shows a box with one button, centred, for news that leaves the player a single way on; the
    /// button answers <see cref="EventId.Ok"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The template is missing or lacks one of its parts.</exception>
    internal static MessageBox ShowNotice(string title, string content, string button)
    {
        MessageBox box = Show(title, content, button, button);
        box.UseOneButton(true);
        return box;
    }

    /// <summary>Closes every shown box, front to back, without answering any.</summary>
    public static void CloseAll()
    {
        foreach (MessageBox box in _showed)
        {
            box.Hide();
            _hidden.Add(box);
        }
        _showed.Clear();
    }

    /// <summary>Destroys every box, shown or hidden; the next <see cref="Show"/> builds a new one.</summary>
    public static void Dispose()
    {
        foreach (MessageBox box in _hidden)
        {
            box.DestroyBox();
        }
        _hidden.Clear();
        foreach (MessageBox box in _showed)
        {
            box.DestroyBox();
        }
        _showed.Clear();
    }

    /// <summary>Closes this box without an answer; its callback is neither called nor cleared.</summary>
    public void Close()
    {
        // A destroyed box must not go back to the pool, where the next Show would reuse it.
        if (gameObject is null || !_showed.Contains(this))
        {
            return;
        }
        Hide();
        _hidden.Add(this);
        _showed.Remove(this);
    }

    /// <summary>Answers the box as its buttons do.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="id"/> is neither <see cref="EventId.Ok"/> nor <see cref="EventId.No"/>.</exception>
    internal void Answer(EventId id)
    {
        if (id is not (EventId.Ok or EventId.No))
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "A message box is answered with Ok or No.");
        }
        Close();
        isOk = id == EventId.Ok;
        // Cleared before the call: a callback that shows the next question may get this very box
        // back from the pool and set its new callback, which must survive.
        Action<EventId>? callback = onComplete;
        onComplete = null;
        callback?.Invoke(id);
    }

    /// <summary>The boxes now on screen, in the order they were shown.</summary>
    internal static IReadOnlyList<MessageBox> Showed => _showed;

    /// <summary>The closed boxes kept for reuse, in the order they were closed.</summary>
    internal static IReadOnlyList<MessageBox> Hidden => _hidden;

    /// <summary>This box's screen object; null once destroyed.</summary>
    internal SceneObject? Object => gameObject;

    internal static void ResetForTests()
    {
        _showed.Clear();
        _hidden.Clear();
        _template = null;
    }

    /// <summary>
    /// Forgets pooled boxes whose objects went away with a scene, so that a reused box is always
    /// one that can be seen.
    /// </summary>
    private static void DropDestroyed()
    {
        for (int i = _hidden.Count - 1; i >= 0; i--)
        {
            if (_hidden[i].gameObject is not { IsDestroyed: false })
            {
                _hidden[i].DestroyBox();
                _hidden.RemoveAt(i);
            }
        }
        for (int i = _showed.Count - 1; i >= 0; i--)
        {
            if (_showed[i].gameObject is not { IsDestroyed: false })
            {
                _showed[i].DestroyBox();
                _showed.RemoveAt(i);
            }
        }
    }

    private static Template LoadTemplate()
    {
        return _template ??= Engine.Current.Resources.Load<Template>(TemplateName)
            ?? throw new InvalidOperationException($"The message box template '{TemplateName}' is missing from the built-in resources.");
    }

    private void Build(string title)
    {
        Template template = LoadTemplate();
        gameObject = Engine.Current.Instantiate(template);
        gameObject.Name = title;
        try
        {
            _title = Part<Label>("Title");
            _content = Part<Label>("Content/Text");
            _textOk = Part<Label>("Buttons/Ok/Text");
            _textNo = Part<Label>("Buttons/No/Text");
            _noButton = Part<Button>("Buttons/No").SceneObject;
            _okButton = Part<RectTransform>("Buttons/Ok");
            _okPlace = (_okButton.AnchorMin, _okButton.AnchorMax, _okButton.Pivot, _okButton.AnchoredPosition);
            Part<Button>("Buttons/Ok").OnClick.AddListener(() => Answer(EventId.Ok));
            Part<Button>("Buttons/No").OnClick.AddListener(() => Answer(EventId.No));
        }
        catch (InvalidOperationException)
        {
            // A half-built box would stay on screen with nothing to close it.
            gameObject.DestroyImmediate();
            gameObject = null;
            throw;
        }
    }

    private T Part<T>(string path)
        where T : class
    {
        return gameObject!.Find(path)?.GetComponent<T>()
            ?? throw new InvalidOperationException($"The message box template '{TemplateName}' has no {typeof(T).Name} at '{path}'.");
    }

    private void Fill(string title, string content, string ok, string no)
    {
        _title!.Text = title;
        _content!.Text = content;
        _textOk!.Text = ok;
        _textNo!.Text = no;
        UseOneButton(false);
        _showed.Add(this);
        _visible = true;
        isOk = false;
    }

    // A reused box gets its second button back, where the template put it.
    private void UseOneButton(bool one)
    {
        _noButton!.SetActive(!one);
        Vector2 centre = new(0.5f, 0.5f);
        _okButton!.AnchorMin = one ? centre : _okPlace.Min;
        _okButton.AnchorMax = one ? centre : _okPlace.Max;
        _okButton.Pivot = one ? centre : _okPlace.Pivot;
        _okButton.AnchoredPosition = one ? Vector2.Zero : _okPlace.Position;
    }

    private void Hide()
    {
        if (gameObject is { IsDestroyed: false })
        {
            gameObject.SetActive(false);
        }
        _visible = false;
    }

    private void DestroyBox()
    {
        _title = null;
        _content = null;
        _textOk = null;
        _textNo = null;
        _noButton = null;
        _okButton = null;
        _visible = false;
        if (gameObject is { IsDestroyed: false })
        {
            gameObject.DestroyImmediate();
        }
        gameObject = null;
    }
}
