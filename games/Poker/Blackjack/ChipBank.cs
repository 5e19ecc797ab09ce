using Ovrane.Platform.Storage;

namespace A_QMV.HotFix.Blackjack;

/// <summary>The player's chips, kept in the persistent settings so they survive a restart.</summary>
public sealed class ChipBank
{
    public const string SettingKey = "Blackjack.Chips";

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
            Save();
        }
    }

    public int StartingChips { get; }

    public int Chips { get; private set; }

    /// <summary>Takes a stake off the chips; false, and nothing taken, when they do not cover it.</summary>
    public bool TryTake(int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount > Chips)
        {
            return false;
        }
        Chips -= amount;
        Save();
        return true;
    }

    public void Give(int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        Chips = (int)Math.Min(int.MaxValue, (long)Chips + amount);
        Save();
    }

    /// <summary>Starts over with the starting chips.</summary>
    public void Refill()
    {
        Chips = StartingChips;
        Save();
    }

    private void Save() => _settings.SetInt(SettingKey, Chips);
}
