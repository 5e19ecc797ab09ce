using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;

namespace A_QMV.HotFix.Blackjack;

/// <summary>
/// What this build of the game adds to the table: the "new table" badge beside the game's name.
/// Compiled in place of Blackjack/Edition.cs when the game is built with GameVariant=v2.
/// </summary>
internal static class Edition
{
    public const string Name = "v2";

    public const string BadgeText = "新版 v2";

    public static void Decorate(TableView view)
    {
        var badge = Ui.Rect("Badge", view.TopBar.SceneObject, new Vector2(0, 0.5f), new Vector2(330, 0), new Vector2(150, 46), new Vector2(0, 0.5f));
        Ui.Picture(badge, view.Art.Rounded, Ui.Hex("#C23B32"), new Vector4(24, 24, 24, 24), 0.9f);
        Ui.Text(Ui.Fill("Text", badge.SceneObject), BadgeText, 28, Color.White, TextAnchor.MiddleCenter, bold: true);
    }
}
