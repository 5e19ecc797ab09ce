using Ovrane.Platform.Storage;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// The player's chips and the stake on the table, kept in the persistent settings so that they
/// survive a restart, a quit in the middle of a round and a process that is killed.
/// </summary>
/// <remarks>
/// The settings hold the player's worth (the chips in hand plus the stake on the table) under
/// <see cref="SettingKey"/> and the stake under <see cref="StakeKey"/>. Taking a stake or giving it
/// back changes only the stake, and settling writes the new worth before it clears the stake, so
/// whenever the app stops the settings hold what the player saw; a stake left over from a round
/// that never settled goes back to the chips at the next start.
/// </remarks>
public sealed class ChipBank
{
    public const string SettingKey = "Blackjack.Chips";
    public const string StakeKey = "Blackjack.Stake";

    private readonly SettingsStore _settings;

    public ChipBank(SettingsStore settings, int startingChips)
    {
        _settings = settings;
        StartingChips = startingChips;
        // A missing or damaged value (negative) starts the player afresh.
        int stored = settings.GetInt(SettingKey, -1);
        Chips = stored >= 0 ? stored : startingChips;
        if (stored < 0)
        {
            SaveWorth(Chips);
        }
        int stake = settings.GetInt(StakeKey, 0);
        if (stake != 0)
        {
            // The worth already counts it: the stake is simply back in hand.
            ReturnedAtStart = Math.Max(0, stake);
            SaveStake(0);
        }
    }

    public int StartingChips { get; }

    /// <summary>The chips in the player's hand, the stake not included.</summary>
    public int Chips { get; private set; }

    /// <summary>The chips on the table in the round being played.</summary>
    public int Stake { get; private set; }

    /// <summary>A stake of a round that was never settled, given back to the chips when the bank was opened.</summary>
    public int ReturnedAtStart { get; }

    /// <summary>Puts chips from the hand on the table; false, and nothing taken, when the hand does not cover them.</summary>
    public bool TryStake(int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount > Chips)
        {
            return false;
        }
        Chips -= amount;
        SaveStake(Stake + amount);
        return true;
    }

    /// <summary>Ends the round: the stake leaves the table and <paramref name="payout"/> (the stake included when it comes back) goes to the hand.</summary>
    public void Settle(int payout)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(payout);
        Chips = (int)Math.Min(int.MaxValue, (long)Chips + payout);
        // The new worth first: a stop between the two writes finds a stake that the worth already left out.
        SaveWorth(Chips);
        SaveStake(0);
    }

    /// <summary>Gives the stake on the table back to the hand, as when the player leaves a round; returns it.</summary>
    public int ReturnStake()
    {
        int stake = Stake;
        Chips = (int)Math.Min(int.MaxValue, (long)Chips + stake);
        SaveStake(0);
        return stake;
    }

    /// <summary>Starts over with the starting chips.</summary>
    public void Refill()
    {
        Chips = StartingChips;
        SaveWorth(Chips + Stake);
    }

    private void SaveWorth(long worth) => _settings.SetInt(SettingKey, (int)Math.Min(int.MaxValue, worth));

    private void SaveStake(int stake)
    {
        Stake = stake;
        _settings.SetInt(StakeKey, stake);
    }
}
