/*
 * Builds one screen that shows the outline effect, both kinds of clickable text and the long-press
 * button together. The constructor adds each element to the given scene's canvas at fixed
 * positions and keeps the main components in properties for a caller to inspect or click. The two
 * link components and the button report into one shared list, Clicked, so its order is the order
 * of the user's actions.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.Ui;

/// <summary>A 1280 x 720 game screen with the four components: an outlined title, rules with links, rich-text links and a long-press button.</summary>
internal sealed class UiComponentsDemo
{
    /// <summary>
    /// The ids cover the three bracket cases: S1 gives square brackets, s2 round ones and a3 none.
    /// </summary>
    public const string RulesText =
        "1. 每位玩家发两张牌。See <href=S1#rules##the full rules#color|4fc3f7/> or <href=s2#faq##常见问题#color|ffb74d/>.\n" +
        "2. 点数最接近 21 者获胜，<href=a3#bust##爆牌#color|ef5350/> 即输。";

    /// <summary>
    /// Must stay equal to the 4fc3f7 of the first link in RulesText.
    /// </summary>
    public static readonly Color32 FirstLinkColour = new(0x4f, 0xc3, 0xf7, 255);

    public UiComponentsDemo(UiComponentScene ui)
    {
        SceneObject root = ui.Canvas.SceneObject;
        ui.Rect("Background", 0, 0, 1280, 720).SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.2f, 0.12f);

        Title = ui.Rect("Title", 80, 560, 1120, 120, root).SceneObject.AddComponent<Label>();
        Title.Text = "HI 二十一点 Blackjack";
        Title.FontSize = 80;
        Title.Alignment = TextAnchor.MiddleLeft;
        // Goes on the title's own object and after the label, because the effect changes the mesh
        // of the graphic it finds there.
        Outline = Title.SceneObject.AddComponent<Text2D_Outline>();
        Outline.OutlineColor = Color.Red;
        Outline.OutlineWidth = 3;
        // A single colour key is enough; a gradient with none would leave the title undrawn.
        Outline.ShadowGradient = new Gradient([new GradientColorKey(new Color(0.05f, 0.05f, 0.05f), 0)]);
        Outline.ShadowOutlineColor = new Color(0.2f, 0.2f, 0.2f);
        Outline.ShadowOutlineWidth = 2;
        Outline.ShadowOutlineOffset = new Vector2(6, -6);
        Outline.BUseShadow = true;

        Rules = ui.Rect("Rules", 80, 330, 1120, 200, root).SceneObject.AddComponent<HyperlinkClick>();
        Rules.FontSize = 36;
        Rules.LineSpacing = 1.3f;
        Rules.text = RulesText;
        Rules.SetStrAction(Clicked.Add);

        Actions = ui.Rect("Actions", 80, 240, 1120, 60, root).SceneObject.AddComponent<RichTextLabel>();
        Actions.FontSize = 36;
        // A click reports the visible text, such as "发牌 Deal", and not the id "deal".
        Actions.Text = "操作：<link=deal><color=#ffd54f>发牌 Deal</color></link>  ·  <link=stand><color=#ffd54f>停牌 Stand</color></link>";
        Links = Actions.SceneObject.AddComponent<TMPTextClick>();
        Links.SetStrAction(Clicked.Add);

        var buttonRect = ui.Rect("Raise", 80, 80, 420, 110, root);
        buttonRect.SceneObject.AddComponent<Image>().Color = new Color(0.95f, 0.7f, 0.2f);
        Button = buttonRect.SceneObject.AddComponent<ButtonEventEx>();
        Button.SetTimeEvent(() => Clicked.Add("long press"), 1f);
        // A child of the button's rectangle with the same size, so its position of 0, 0 is the
        // button's corner and the text is centred on it.
        Label caption = ui.Rect("Caption", 0, 0, 420, 110, buttonRect.SceneObject).SceneObject.AddComponent<Label>();
        caption.Text = "长按加注 Hold to raise";
        caption.FontSize = 36;
        caption.Color = Color.Black;
        caption.Alignment = TextAnchor.MiddleCenter;
        // Keeps the caption from taking the pointer, so that a press on the words still reaches
        // the button beneath.
        caption.RaycastTarget = false;
    }

    public Label Title { get; }

    public Text2D_Outline Outline { get; }

    public HyperlinkClick Rules { get; }

    public RichTextLabel Actions { get; }

    public TMPTextClick Links { get; }

    public ButtonEventEx Button { get; }

    /// <summary>
    /// Created by its initializer before the constructor body runs, which is why the actions can be
    /// bound to it there.
    /// </summary>
    public List<string> Clicked { get; } = [];
}
