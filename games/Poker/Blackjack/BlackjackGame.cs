using Ovrane.Core;
using Ovrane.Platform;
using Ovrane.Platform.Async;
using Ovrane.Platform.Logging;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// 21 against the dealer. The round's rules live in <see cref="Round"/>; this drives the table:
/// bets, the buttons, the pace of dealing (one step of the round at a time, each frame through
/// the life-cycle manager), shuffling the shoe on a worker thread, the chips in the persistent
/// settings and the question when the chips are gone.
/// </summary>
internal sealed class BlackjackGame : IGameActions
{
    private const float DealPause = 0.32f;
    private const float RevealPause = 0.45f;

    /// <summary>How long a lost hand stays in view before the out-of-chips question covers it, in seconds.</summary>
    private const float BrokePause = 1.5f;

    // Shown when the game's own texts are what could not be read.
    private const string LoadFailedTitle = "无法进入牌桌";
    private const string LoadFailedContent = "游戏资源读取失败：";
    private const string LoadFailedRetry = "重试";
    private const string LoadFailedQuit = "退出游戏";

    private readonly Engine _engine;
    private readonly Rules _rules;
    private readonly GameTexts _texts;
    private readonly ChipBank _bank;
    private readonly Shoe _shoe = new();
    private readonly Random _random;
    private readonly TableView _view;
    private readonly TableSounds _sounds;
    private readonly LeaveQuestion _leave;
    private Round? _round;
    private int _bet;
    private float _pause;
    private bool _shuffling;
    private bool _askedAboutChips;
    private bool _shownActing;
    private bool _left;
    private float _resultShownAt = float.NegativeInfinity;

    private BlackjackGame(GameAssets assets, int? seed)
    {
        _engine = Engine.Current;
        _rules = assets.Rules;
        _texts = assets.Texts;
        _random = seed is int s ? new Random(s) : new Random();
        _bank = new ChipBank(_engine.Settings, _rules.StartingChips);
        if (_bank.ReturnedAtStart > 0)
        {
            Log.Info($"二十一点：上次未结算的下注 {_bank.ReturnedAtStart} 已退还，筹码 {_bank.Chips}");
        }
        _sounds = new TableSounds(_engine, SoundsForTests ?? assets.Sounds);
        _view = new TableView(TableArt.Create(_rules), assets, this, _sounds);
        _leave = new LeaveQuestion(_engine, _texts, () => _bank.Stake, Leave);
        Edition.Decorate(_view);
        // Deals never overlap a shuffle (no deal while one runs), so this may use the same random source.
        _shoe.Refill = () => Shoe.Shuffled(_rules.Decks, _random);
        _bet = Math.Min(_rules.MinimumBet * 10, _bank.Chips);
    }

    /// <summary>Fixes the shuffles for tests; null shuffles at random.</summary>
    internal static int? Seed { get; set; }

    /// <summary>The running game, for tests.</summary>
    internal static BlackjackGame? Current { get; private set; }

    /// <summary>Sounds that tests give the table in place of the package's.</summary>
    internal static IReadOnlyDictionary<TableSound, Ovrane.Platform.Audio.AudioClip>? SoundsForTests { get; set; }

    internal static void ResetForTests()
    {
        Current = null;
        Seed = null;
        SoundsForTests = null;
    }

    internal TableView View => _view;

    internal ChipBank Bank => _bank;

    internal Round? Round => _round;

    internal LeaveQuestion LeaveQuestion => _leave;

    /// <summary>True while nothing is being dealt, turned or shuffled, so the player can act.</summary>
    internal bool IsIdle => !_shuffling && (_round is null || _round.Events.Count == 0) && !_view.IsMoving;

    /// <summary>
    /// Reads the game's assets from the package, builds the table (on the game scene's canvas when
    /// the scene is loaded), takes the launcher's update screen away and starts the first shuffle.
    /// When the assets cannot be read the player is told and may try again or leave.
    /// </summary>
    /// <exception cref="InvalidOperationException">The life-cycle manager is not running.</exception>
    public static async Task StartAsync()
    {
        LifeCycleMgr manager = LifeCycleMgr.Instance ?? throw new InvalidOperationException("The game needs the life-cycle manager to be running.");
        GameAssets assets;
        try
        {
            assets = await GameAssets.LoadAsync();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("二十一点无法开始：" + e.Message);
            MessageBox box = MessageBox.Show(LoadFailedTitle, LoadFailedContent + e.Message, LoadFailedRetry, LoadFailedQuit);
            box.onComplete = answer =>
            {
                if (answer == MessageBox.EventId.Ok)
                {
                    // What was read and released is read again from the package.
                    AssetMgr.RemoveUnusedAssets();
                    StartAsync().Forget();
                }
                else
                {
                    AotMainUse.Quit();
                }
            };
            return;
        }
        var game = new BlackjackGame(assets, Seed ?? (TableDemo.Mode is null ? null : TableDemo.Seed));
        Current = game;
        manager.AddUpdateTask(game.Tick);
        if (TableDemo.For(game) is TableDemo demo)
        {
            manager.AddUpdateTask(demo.Tick);
        }
        game._leave.Attach();
        game._engine.Screen.MinimumSize = (TableLayout.MinimumWidth, TableLayout.MinimumHeight);
        game.Refresh();
        RemoveUpdateScreen();
        game.ShuffleAsync().Forget();
        Log.Info($"二十一点（{Edition.Name}）开始：筹码 {game._bank.Chips}");
    }

    /// <summary>
    /// The launcher's update screen stays across the scene change under the table; once the table
    /// is up it has nothing more to show. Only the screen goes: its canvas also holds the launcher's
    /// start-up component, which lives on.
    /// </summary>
    private static void RemoveUpdateScreen()
    {
        UpdateScreen? screen = Engine.Current.Scenes.FindFirst<UpdateScreen>();
        screen?.SceneObject.DestroyImmediate();
    }

    public void AddChip(int value)
    {
        if (!CanBet || _bet + value > _bank.Chips)
        {
            return;
        }
        _bet += value;
        _sounds.Play(TableSound.Chip);
        _view.FlyChipToSpot(value);
        Refresh();
    }

    public void ClearBet()
    {
        if (!CanBet)
        {
            return;
        }
        _bet = 0;
        Refresh();
    }

    public void Deal()
    {
        if (!CanBet || _shuffling || _bet < _rules.MinimumBet || !_bank.TryStake(_bet))
        {
            return;
        }
        _view.ClearCards();
        _round = new Round(_rules, _shoe);
        _round.Start(_bet);
        _pause = 0f;
        Refresh();
    }

    public void Hit()
    {
        if (CanAct)
        {
            _round!.Hit();
            Refresh();
        }
    }

    public void Stand()
    {
        if (CanAct)
        {
            _round!.Stand();
            Refresh();
        }
    }

    public void Double()
    {
        if (CanAct && _round!.CanDouble && _bank.TryStake(_round.Bet))
        {
            _sounds.Play(TableSound.Chip);
            _view.FlyStakeToSpot(_round.Bet, _rules.ChipValues);
            _round.Double();
            Refresh();
        }
    }

    public void BetAll()
    {
        if (!CanBet || _bank.Chips < _rules.MinimumBet)
        {
            return;
        }
        _bet = _bank.Chips;
        _sounds.Play(TableSound.Chip);
        Refresh();
    }

    public void ToggleMute()
    {
        _sounds.Muted = !_sounds.Muted;
        _view.ShowMuted(_sounds.Muted);
    }

    public void ShowRule(string link)
    {
        if (_texts.RuleDetails.TryGetValue(link, out string? detail))
        {
            MessageBox.Show(link, detail, _texts.RuleOk, _texts.RuleNo);
        }
    }

    public void ShowHelp(string link) => MessageBox.Show(link, _texts.HelpContent, _texts.RuleOk, _texts.RuleNo);

    private bool CanBet => _round is null || (_round.IsSettled && _round.Events.Count == 0);

    private bool CanAct => _round is { PlayerToAct: true } && _round.Events.Count == 0 && !_view.IsMoving;

    /// <summary>The game's per-frame work: cards move, and the round's next step is shown once the last has settled.</summary>
    private void Tick()
    {
        if (_left)
        {
            return;
        }
        float dt = _engine.Time.DeltaTime;
        _view.Tick(dt);
        if (_round is null || _round.Events.Count == 0)
        {
            // The buttons wake up once the last card has come to rest.
            if (CanAct != _shownActing)
            {
                Refresh();
            }
            if (OutOfChips && !_view.IsMoving && _engine.Time.Time - _resultShownAt >= BrokePause)
            {
                AskAboutChips();
            }
            return;
        }
        _pause -= dt;
        if (_pause > 0f || _view.IsMoving)
        {
            return;
        }
        TableEvent step = _round.Events.Dequeue();
        switch (step.Kind)
        {
            case TableEventKind.Deal:
                _view.DealCard(step.Card, step.ToDealer, step.FaceDown);
                _pause = DealPause;
                break;
            case TableEventKind.Reveal:
                _view.RevealHoleCard();
                _pause = RevealPause;
                break;
            case TableEventKind.Settle:
                Settle();
                break;
        }
        Refresh();
    }

    private void Settle()
    {
        Round round = _round!;
        _bank.Settle(round.Payout);
        _resultShownAt = _engine.Time.Time;
        bool won = round.Outcome is Outcome.Blackjack or Outcome.Win or Outcome.DealerBust;
        if (won || round.Outcome is Outcome.Lose or Outcome.Bust or Outcome.DealerBlackjack)
        {
            _sounds.Play(won ? TableSound.Win : TableSound.Lose);
        }
        _view.SettleStack(round.Payout, toPlayer: round.Payout > 0, _rules.ChipValues);
        Log.Info($"二十一点结算：{round.Outcome}，下注 {round.Bet}，返还 {round.Payout}，筹码 {_bank.Chips}");
        if (_bet > _bank.Chips)
        {
            _bet = _bank.Chips >= _rules.MinimumBet ? _rules.MinimumBet : 0;
        }
        if (_shoe.Remaining < _rules.ReshuffleBelow)
        {
            ShuffleAsync().Forget();
        }
    }

    /// <summary>Shuffles a fresh shoe on a worker thread and loads it on the main thread.</summary>
    private async Task ShuffleAsync()
    {
        _shuffling = true;
        Refresh();
        Card[] cards = [];
        await ThreadMgr.QueueOnOtherThread(() => cards = Shoe.Shuffled(_rules.Decks, _random));
        // On the worker now; the shoe belongs to the main thread.
        await ThreadMgr.QueueOnMainThread(() => _shoe.Load(cards));
        _shuffling = false;
        Refresh();
    }

    /// <summary>Brings every text and button of the table in line with the game's state.</summary>
    private void Refresh()
    {
        bool betting = CanBet;
        bool acting = CanAct;
        _shownActing = acting;
        _view.ShowChips(_bank.Chips);
        // While a round is played its stake is on the spot, doubled when the player doubled.
        _view.ShowBet(betting ? _bet : _round!.Bet, _rules.ChipValues);
        _view.ShowShoe(_shoe.Remaining, _shuffling);
        _view.ShowScores();

        foreach (ButtonEventEx chip in _view.ChipButtons)
        {
            chip.SceneObject.SetActive(betting);
        }
        _view.Hint.SceneObject.SetActive(betting);
        for (int i = 0; i < _rules.ChipValues.Length; i++)
        {
            Ui.SetUsable(_view.ChipButtons[i], betting && _bet + _rules.ChipValues[i] <= _bank.Chips);
        }
        _view.Clear.SceneObject.SetActive(betting);
        _view.Deal.SceneObject.SetActive(betting);
        Ui.SetUsable(_view.Clear, betting && _bet > 0);
        Ui.SetUsable(_view.Deal, betting && !_shuffling && _bet >= _rules.MinimumBet && _bet <= _bank.Chips);
        _view.Hit.SceneObject.SetActive(!betting);
        _view.Stand.SceneObject.SetActive(!betting);
        _view.Double.SceneObject.SetActive(!betting);
        Ui.SetUsable(_view.Hit, acting);
        Ui.SetUsable(_view.Stand, acting);
        Ui.SetUsable(_view.Double, acting && _round!.CanDouble && _bank.Chips >= _round.Bet);

        _view.ShowMessage(MessageNow(betting, acting));
    }

    private bool OutOfChips => CanBet && _bank.Chips < _rules.MinimumBet;

    /// <summary>Leaves the table: a stake on it goes back to the chips (and to the settings) before the app quits.</summary>
    private void Leave()
    {
        _left = true;
        int stake = _bank.ReturnStake();
        // Every change is written at once; one that failed to reach the disk is written now.
        _engine.Settings.Flush();
        Log.Info(stake > 0 ? $"二十一点：离开牌桌，下注 {stake} 已退还，筹码 {_bank.Chips}" : $"二十一点：离开牌桌，筹码 {_bank.Chips}");
        AotMainUse.Quit();
    }

    private string MessageNow(bool betting, bool acting)
    {
        if (_round is { IsSettled: true } done && _round.Events.Count == 0)
        {
            return _texts.ResultOf(done.Outcome, done.Bet, done.Payout);
        }
        if (betting)
        {
            return _shuffling && _round is null ? _texts.Shuffling : _texts.PlaceBet;
        }
        if (acting)
        {
            return _texts.YourTurn;
        }
        // A busted or natural hand ends the round without the dealer playing; only then is he acting.
        return _round is { DealerDraws: true } ? _texts.DealerTurn : "";
    }

    /// <summary>Out of chips: offers a fresh start, or leaving the game.</summary>
    private void AskAboutChips()
    {
        if (_askedAboutChips)
        {
            return;
        }
        _askedAboutChips = true;
        MessageBox box = MessageBox.Show(_texts.BrokeTitle, GameTexts.Format(_texts.BrokeContent, _rules.StartingChips), _texts.BrokeOk, _texts.BrokeNo);
        box.onComplete = answer =>
        {
            _askedAboutChips = false;
            if (answer == MessageBox.EventId.Ok)
            {
                _bank.Refill();
                _bet = Math.Min(_rules.MinimumBet * 10, _bank.Chips);
                Refresh();
            }
            else
            {
                _left = true;
                AotMainUse.Quit();
            }
        };
    }
}
