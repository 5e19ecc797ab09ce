using System.Numerics;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// How the table fits the screen. The table is laid out on a canvas at least
/// <see cref="ReferenceWidth"/> by <see cref="ReferenceHeight"/> units: a landscape screen of 4:3 or
/// wider is matched by its height (a wider screen gets more felt at the sides), a narrower or
/// portrait screen by its width (the play area stays in the middle, the bars at the edges). Hands
/// never grow wider than <see cref="MaxHandWidth"/>: more cards lie closer together.
/// </summary>
public static class TableLayout
{
    public const float ReferenceWidth = 1440f;
    public const float ReferenceHeight = 1080f;

    /// <summary>
    /// The smallest window the table is meant for, in pixels, each side on its own: the layout
    /// holds at any shape, and below this its smallest texts (26 units) fall under 13 pixels (a
    /// landscape window is scaled by its height, 540 pixels for 1,080 units; a portrait one by its
    /// width, 720 pixels for 1,440 units). The window keeps at least this size while the table shows.
    /// </summary>
    public const int MinimumWidth = 720;

    public const int MinimumHeight = 540;

    /// <summary>The widest a hand of cards lies, in canvas units.</summary>
    public const float MaxHandWidth = 710f;

    /// <summary>The step between the cards of a hand of few cards.</summary>
    public const float CardStep = 112f;

    /// <summary>The canvas's match between width (0) and height (1) for a screen of that size.</summary>
    public static float MatchFor(float width, float height) => width * ReferenceHeight >= height * ReferenceWidth ? 1f : 0f;

    public static void Fit(Canvas canvas, Vector2 screen)
    {
        canvas.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        canvas.MatchWidthOrHeight = MatchFor(screen.X, screen.Y);
    }

    /// <summary>The step between the cards of a hand of <paramref name="count"/> cards.</summary>
    public static float StepFor(int count) =>
        count <= 1 ? CardStep : MathF.Min(CardStep, (MaxHandWidth - TableArt.CardWidth) / (count - 1));

    /// <summary>Makes a one-line label's rectangle as wide as its text, plus <paramref name="padding"/>.</summary>
    public static void FitWidth(Label label, float padding = 16f)
    {
        RectTransform rt = label.GetComponent<RectTransform>()!;
        rt.SizeDelta = new Vector2(MathF.Ceiling(label.PreferredWidth + padding), rt.SizeDelta.Y);
    }
}
