using System.Numerics;
using Ovrane.Platform;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Widgets;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// Plays the table into a state to look at, for screenshots: switched on by the environment
/// variable <see cref="Variable"/> ("dealt", "long-press" or "settled") with a fixed shuffle. It
/// presses the table's own buttons through the UI's pointer, as a player would, then holds the
/// state. "long-press" starts holding a chip at the first idle frame after
/// <see cref="LongPressAt"/> seconds of game time and never lets go.
/// </summary>
internal sealed class TableDemo
{
    public const string Variable = "OVRANE_TABLE_DEMO";

    /// <summary>The shuffle of the demo: a hand that the player wins by standing on his first two cards.</summary>
    public const int Seed = 29;

    public const float LongPressAt = 10f;

    private readonly BlackjackGame _game;
    private readonly string _mode;
    private int _step;

    private TableDemo(BlackjackGame game, string mode)
    {
        _game = game;
        _mode = mode;
    }

    /// <summary>The demo asked for by the environment, or null.</summary>
    public static string? Mode => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } mode && mode is "dealt" or "long-press" or "settled" ? mode : null;

    public static TableDemo? For(BlackjackGame game) => Mode is string mode ? new TableDemo(game, mode) : null;

    public void Tick()
    {
        if (!_game.IsIdle)
        {
            return;
        }
        TableView view = _game.View;
        switch (_mode, _step)
        {
            case ("dealt" or "settled", 0):
                Click(view.Deal);
                _step++;
                break;
            case ("settled", 1) when view.Stand.IsInteractable:
                Click(view.Stand);
                _step++;
                break;
            case ("long-press", 0) when Engine.Current.Time.Time >= LongPressAt:
                Vector2 at = Centre(view.ChipButtons[2]);
                PointerInput pointer = Engine.Current.Ui.Pointer;
                pointer.Move(PointerEventData.MouseLeft, at);
                pointer.Press(PointerEventData.MouseLeft, at);
                _step++;
                break;
        }
    }

    private static Vector2 Centre(Button button) => button.GetComponent<RectTransform>()!.ScreenRect.Center;

    private static void Click(Button button)
    {
        Vector2 at = Centre(button);
        PointerInput pointer = Engine.Current.Ui.Pointer;
        pointer.Move(PointerEventData.MouseLeft, at);
        pointer.Press(PointerEventData.MouseLeft, at);
        pointer.Release(PointerEventData.MouseLeft, at);
    }
}
