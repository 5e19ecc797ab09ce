using System.Globalization;
using Ovrane.Platform.Logging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Launcher;

/// <summary>
/// Keeps the placeholder launcher scene alive until the real start-up screens take its place:
/// the progress bar fills and empties in a loop, and the button says it was pressed.
/// </summary>
public sealed class PlaceholderInfo : Component
{
    public string Title = "Ovrane";

    /// <summary>Seconds for the progress bar to fill once.</summary>
    public float FillSeconds = 4f;

    public Slider? Progress;

    public Label? Percent;

    public Label? Status;

    public Button? StartButton;

    private int _presses;
    private int _shownPercent = -1;

    protected override void Awake()
    {
        StartButton?.OnClick.AddListener(OnStartPressed);
    }

    protected override void Start()
    {
        Log.Info($"{Title}: the placeholder scene '{SceneObject.Scene?.Name}' is running.");
    }

    protected override void Update()
    {
        if (Progress is null || FillSeconds <= 0)
        {
            return;
        }
        float t = Engine.Time.Time % FillSeconds / FillSeconds;
        Progress.Value = t;
        int percent = (int)(t * 100f);
        if (Percent is not null && percent != _shownPercent)
        {
            // Only a change of the number rebuilds the label.
            _shownPercent = percent;
            Percent.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    private void OnStartPressed()
    {
        _presses++;
        string line = $"按钮已按下 {_presses} 次 (pressed {_presses}×)";
        if (Status is not null)
        {
            Status.Text = line;
        }
        Log.Info(line);
    }
}
