namespace A_QMV.HotFix.Blackjack;

/// <summary>The texts the table shows, read from the game's text asset; "{0}" stands for an amount.</summary>
public sealed class GameTexts
{
    public string Title { get; set; } = "";

    public string Dealer { get; set; } = "";

    public string Player { get; set; } = "";

    public string Chips { get; set; } = "";

    public string Bet { get; set; } = "";

    public string ShoeLeft { get; set; } = "";

    public string Deal { get; set; } = "";

    public string Clear { get; set; } = "";

    public string Hit { get; set; } = "";

    public string Stand { get; set; } = "";

    public string Double { get; set; } = "";

    public string Shuffling { get; set; } = "";

    public string PlaceBet { get; set; } = "";

    public string YourTurn { get; set; } = "";

    public string DealerTurn { get; set; } = "";

    public string Blackjack { get; set; } = "";

    public string Win { get; set; } = "";

    public string DealerBust { get; set; } = "";

    public string Push { get; set; } = "";

    public string Lose { get; set; } = "";

    public string Bust { get; set; } = "";

    public string DealerBlackjack { get; set; } = "";

    public string RuleLine1 { get; set; } = "";

    /// <summary>The rules printed under the first line, as links: <c>&lt;href=ID#NAME##LINK TEXT#color|RRGGBB/&gt;</c>.</summary>
    public string RuleLinks { get; set; } = "";

    /// <summary>What each rule link explains, by its link text.</summary>
    public Dictionary<string, string> RuleDetails { get; set; } = [];

    /// <summary>The buttons of a rule's box: both close it.</summary>
    public string RuleOk { get; set; } = "";

    public string RuleNo { get; set; } = "";

    /// <summary>The top bar's rich-text link to the way to play: <c>&lt;link=ID&gt;…&lt;/link&gt;</c>.</summary>
    public string HelpLink { get; set; } = "";

    public string HelpContent { get; set; } = "";

    public string LongPressHint { get; set; } = "";

    public string BrokeTitle { get; set; } = "";

    public string BrokeContent { get; set; } = "";

    public string BrokeOk { get; set; } = "";

    public string BrokeNo { get; set; } = "";

    /// <summary>The question when the player leaves the table: its content between rounds, and during one ("{0}" is the stake).</summary>
    public string LeaveTitle { get; set; } = "";

    public string LeaveContent { get; set; } = "";

    public string LeaveContentInRound { get; set; } = "";

    /// <summary>The button that stays at the table (the box's going-on button).</summary>
    public string LeaveStay { get; set; } = "";

    public string LeaveGo { get; set; } = "";

    /// <exception cref="InvalidOperationException">A text is missing from the asset, or a rule link has no explanation.</exception>
    public void Validate()
    {
        foreach (System.Reflection.PropertyInfo p in typeof(GameTexts).GetProperties())
        {
            if (p.PropertyType == typeof(string) && string.IsNullOrWhiteSpace((string?)p.GetValue(this)))
            {
                throw new InvalidOperationException($"The game's texts lack \"{p.Name}\".");
            }
        }
        Dictionary<string, string> details = RuleDetails ?? throw new InvalidOperationException($"The game's texts lack \"{nameof(RuleDetails)}\".");
        int links = RuleLinks.Split("<href=").Length - 1;
        string? unexplained = details.Keys.FirstOrDefault(k => !RuleLinks.Contains("##" + k + "#", StringComparison.Ordinal));
        if (links != details.Count || unexplained is not null || details.Values.Any(string.IsNullOrWhiteSpace))
        {
            throw new InvalidOperationException($"The game's texts need one explanation in \"{nameof(RuleDetails)}\" for each link of \"{nameof(RuleLinks)}\", by its link text ({links} links, {details.Count} explanations{(unexplained is null ? "" : ", \"" + unexplained + "\" is no link")}).");
        }
    }

    /// <summary>The result of a round: a win names what was won over the stake, a push the stake handed back.</summary>
    public string ResultOf(Outcome outcome, int bet, int payout) => outcome switch
    {
        Outcome.Blackjack => Format(Blackjack, payout - bet),
        Outcome.Win => Format(Win, payout - bet),
        Outcome.DealerBust => Format(DealerBust, payout - bet),
        Outcome.Push => Format(Push, payout),
        Outcome.Lose => Lose,
        Outcome.Bust => Bust,
        Outcome.DealerBlackjack => DealerBlackjack,
        _ => "",
    };

    public static string Format(string text, int amount) =>
        text.Replace("{0}", amount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
