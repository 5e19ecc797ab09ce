using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Ui.Events;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// Esc, and the window's close button while a stake is on the table, ask before the player leaves.
/// The box's going-on button stays at the table, as in the game's other questions; the other
/// leaves. A question already on screen is not asked again.
/// </summary>
internal sealed class LeaveQuestion
{
    private readonly Engine _engine;
    private readonly GameTexts _texts;
    private readonly Func<int> _stakeOnTable;
    private readonly Action _leave;
    private MessageBox? _box;

    public LeaveQuestion(Engine engine, GameTexts texts, Func<int> stakeOnTable, Action leave)
    {
        _engine = engine;
        _texts = texts;
        _stakeOnTable = stakeOnTable;
        _leave = leave;
    }

    public bool IsShowing => _box is { KeepWaiting: true };

    /// <summary>Listens to Esc and takes the window's close requests.</summary>
    public void Attach()
    {
        _engine.Ui.KeyPressed += OnKey;
        _engine.App.CloseRequestHandler = OnCloseRequest;
    }

    public void Ask()
    {
        if (IsShowing)
        {
            return;
        }
        int stake = _stakeOnTable();
        string content = stake > 0 ? GameTexts.Format(_texts.LeaveContentInRound, stake) : _texts.LeaveContent;
        MessageBox box = MessageBox.Show(_texts.LeaveTitle, content, _texts.LeaveStay, _texts.LeaveGo);
        _box = box;
        box.onComplete = answer =>
        {
            _box = null;
            if (answer == MessageBox.EventId.No)
            {
                _leave();
            }
        };
    }

    private void OnKey(Key key)
    {
        if (key == Key.Escape)
        {
            Ask();
        }
    }

    // Between rounds nothing is at stake and the window closes at once; during one the player is asked.
    private bool OnCloseRequest()
    {
        if (_stakeOnTable() == 0)
        {
            return true;
        }
        Ask();
        return false;
    }
}
