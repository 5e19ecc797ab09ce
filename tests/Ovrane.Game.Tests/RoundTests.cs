/*
 * Checks the blackjack rules without any table on screen: rounds, hand totals, the shuffle and the
 * shoe. Stacked builds a shoe with a known card order, so each expected outcome can be worked out
 * by hand from the ranks. The theory over Rounds plays a string of moves against such a shoe and
 * then checks both the result and the list of events the round recorded. The remaining tests cover
 * the soft 17 option, moves made out of turn, seeded shuffles, refilling and the value of an ace.
 */
using A_QMV.HotFix.Blackjack;

namespace Ovrane.Game.Tests;

public sealed class RoundTests
{
    private static readonly Rules _table = new();

    /// <summary>A shoe that deals the given ranks in order (player, dealer, player, dealer hole, then hits); suits alternate.</summary>
    private static Shoe Stacked(params int[] ranks)
    {
        var shoe = new Shoe();
        // The first rank is the first card dealt: 1, 9, 13, 7 gives the player ace and king for 21
        // and the dealer 9 and 7 for 16.
        shoe.Load([.. ranks.Select((r, i) => new Card(r, (Suit)(i % 4)))]);
        return shoe;
    }

    /// <summary>
    /// The payout is what comes back in total, stake included. A natural returns 100 + 150 = 250, a
    /// push returns 100, and a won double returns 400 because the stake had grown to 200. An empty
    /// move string means the round must settle in Start.
    /// </summary>
    public static TheoryData<string, int[], string, Outcome, int, int, int> Rounds => new()
    {
        // name, shoe, player's moves (H hit, S stand, D double), outcome, payout on a bet of 100, player total, dealer total
        { "natural pays 3 to 2", [1, 9, 13, 7], "", Outcome.Blackjack, 250, 21, 16 },
        { "two naturals push", [1, 1, 12, 10], "", Outcome.Push, 100, 21, 21 },
        { "dealer natural takes the bet before the player acts", [9, 1, 9, 13], "", Outcome.DealerBlackjack, 0, 18, 21 },
        { "higher total wins", [10, 10, 9, 8], "S", Outcome.Win, 200, 19, 18 },
        { "equal totals push", [10, 10, 8, 8], "S", Outcome.Push, 100, 18, 18 },
        { "lower total loses", [10, 10, 7, 9], "S", Outcome.Lose, 0, 17, 19 },
        { "bust loses without the dealer drawing", [10, 6, 5, 10, 9], "H", Outcome.Bust, 0, 24, 16 },
        { "dealer draws to 17 and busts", [10, 6, 8, 9, 7], "S", Outcome.DealerBust, 200, 18, 22 },
        { "dealer stands on soft 17", [10, 1, 8, 6], "S", Outcome.Win, 200, 18, 17 },
        { "an ace drops to 1 rather than bust", [1, 10, 5, 7, 9], "HS", Outcome.Lose, 0, 15, 17 },
        { "a hit to 21 stands by itself", [5, 10, 6, 8, 10], "H", Outcome.Win, 200, 21, 18 },
        { "double takes one card at twice the bet", [6, 10, 5, 7, 10], "D", Outcome.Win, 400, 21, 17 },
        { "double to a bust loses both stakes", [10, 10, 2, 7, 10], "D", Outcome.Bust, 0, 22, 17 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Rounds_settle_by_the_table_rules(string name, int[] shoe, string moves, Outcome outcome, int payout, int player, int dealer)
    {
        var round = new Round(_table, Stacked(shoe));
        round.Start(100);
        foreach (char move in moves)
        {
            // Checked before each move, so a row with one move too many fails here under its own
            // name and not with an exception from the round.
            Assert.True(round.PlayerToAct, $"{name}: the player should still be to act before '{move}'");
            switch (move)
            {
                case 'H':
                    round.Hit();
                    break;
                case 'S':
                    round.Stand();
                    break;
                case 'D':
                    round.Double();
                    break;
            }
        }

        Assert.True(round.IsSettled, name);
        Assert.False(round.PlayerToAct);
        Assert.Equal((outcome, payout, player, dealer), (round.Outcome, round.Payout, round.Player.Total, round.Dealer.Total));
        Assert.Equal(TableEventKind.Settle, round.Events.Last().Kind);
        // Every card dealt is shown once, the dealer's second face down, and the hole card is turned before the result.
        TableEvent[] deals = [.. round.Events.Where(e => e.Kind == TableEventKind.Deal)];
        Assert.Equal(round.Player.Count + round.Dealer.Count, deals.Length);
        // Only the opening four cards are compared, in the order player, dealer, player, hole
        // card; the fourth is the one dealt face down.
        Assert.Equal([false, false, false, true], deals.Take(4).Select(e => e.FaceDown));
        Assert.Single(round.Events, e => e.Kind == TableEventKind.Reveal);
    }

    [Fact]
    public void Dealer_hits_soft17_when_the_rules_say_so()
    {
        // The player stands on 18. The dealer's ace and 6 make a soft 17, which this rule draws
        // on, and the 3 turns it into 20.
        var round = new Round(new Rules { DealerStandsOnSoft17 = false }, Stacked(10, 1, 8, 6, 3));
        round.Start(100);
        round.Stand();

        Assert.Equal((Outcome.Lose, 20), (round.Outcome, round.Dealer.Total));
    }

    [Fact]
    public void Moves_out_of_turn_are_refused()
    {
        // Exactly the five cards this round needs: the player goes from 12 to 17 and the dealer
        // has 18. If the refused Start(5) took any card, the later totals would no longer fit.
        var round = new Round(_table, Stacked(10, 10, 2, 8, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => round.Start(5));
        round.Start(100);
        round.Hit();
        // The player may still act here, but a third card has been taken, so doubling is no longer
        // open.
        Assert.Throws<InvalidOperationException>(() => round.Double());
        round.Stand();
        Assert.Equal(Outcome.Lose, round.Outcome);
        Assert.Throws<InvalidOperationException>(() => round.Hit());
        Assert.Throws<InvalidOperationException>(() => round.Stand());
    }

    [Fact]
    public void Shuffles_are_full_decks_and_follow_the_seed()
    {
        Card[] a = Shoe.Shuffled(2, new Random(7));
        Card[] b = Shoe.Shuffled(2, new Random(7));
        Card[] c = Shoe.Shuffled(2, new Random(8));

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(104, a.Length);
        // 104 cards in groups of exactly two leave 52 distinct cards, which is two full decks.
        Assert.All(a.GroupBy(x => x), g => Assert.Equal(2, g.Count()));
    }

    [Fact]
    public void An_empty_shoe_refills_mid_round_or_fails_plainly()
    {
        var shoe = Stacked(10, 10, 2, 7);
        // Three cards and no Refill: the opening deal runs out at the dealer's hole card, so Start
        // itself throws.
        Assert.Throws<InvalidOperationException>(() => new Round(_table, Stacked(10, 10, 2)).Start(100));
        // The loaded cards cover just the opening deal, 12 against 17. The hit then needs the
        // refill, takes its first card, the 9, for 21, and leaves the 5 in the shoe.
        shoe.Refill = () => [new Card(9, Suit.Hearts), new Card(5, Suit.Clubs)];
        var round = new Round(_table, shoe);
        round.Start(100);
        round.Hit();

        Assert.Equal(21, round.Player.Total);
        Assert.Equal((Outcome.Win, 1), (round.Outcome, shoe.Remaining));
    }

    [Theory]
    [InlineData(new[] { 1, 6 }, 17, true)]
    [InlineData(new[] { 1, 6, 10 }, 17, false)]
    [InlineData(new[] { 1, 1, 9 }, 21, true)]
    [InlineData(new[] { 13, 12, 2 }, 22, false)]
    public void Hand_totals_count_an_ace_as11_when_it_fits(int[] ranks, int total, bool soft)
    {
        var hand = new Hand();
        foreach (int r in ranks)
        {
            hand.Add(new Card(r, Suit.Clubs));
        }

        // Soft means that an ace still counts as 11. Ace, 6 and 10 would be 27 that way, so the
        // ace falls to 1 and the hand is a hard 17; with two aces and a 9, just one counts as 11.
        Assert.Equal((total, soft), (hand.Total, hand.IsSoft));
    }
}
