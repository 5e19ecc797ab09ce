/*
 * Starts the game in a headless GameSession and checks what a player would see, by reading scene
 * objects, label texts and pixels of screenshots. Sessions that should reach the table wait for it
 * in the constructor, while tests of the waiting screen or of a failed start pass expectTable:
 * false and run the frames themselves. The tests of package variants and damage lay out their own
 * asset folders beside the session's data folder, so a single delete clears both. Game state is
 * held in static fields, so one session must be disposed before the next starts.
 */
using A_QMV.HotFix.Blackjack;
using Ovrane.Core;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Game.Tests;

/// <summary>How the game comes up: on the launcher's road through the game scene, from each version of its package, and when its assets are damaged.</summary>
public sealed class GameEntryTests : IDisposable
{
    /// <summary>
    /// The path ends in a fresh unique folder followed by "data". xUnit makes a new instance for
    /// each test case, so no two cases share it.
    /// </summary>
    private readonly string _data = GameSession.NewDataFolder();

    public void Dispose()
    {
        try
        {
            // Deletes the parent of the data folder, which takes the variant folders from Folder
            // along. A parent that was never created is no failure.
            Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Keeps a picture in the folder named by OVRANE_GAME_SHOTS, to look at.</summary>
    private static void Keep(PixelImage image, string name)
    {
        // An unset or empty variable writes nothing, so ordinary runs leave no pictures behind.
        if (Environment.GetEnvironmentVariable("OVRANE_GAME_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            Png.Save(image, Path.Combine(folder, name));
        }
    }

    /// <summary>
    /// Gives a sibling of the data folder, inside the parent that Dispose removes.
    /// </summary>
    private string Folder(string name) => Path.Combine(Path.GetDirectoryName(_data)!, name);

    /// <summary>The mean colour of the middle of an object's rectangle.</summary>
    private static Color32 Middle(PixelImage shot, RectTransform rt)
    {
        // Samples 20 x 20 = 400 pixels, offsets -10 to 9 from the centre. The square must lie
        // wholly on the screen and, to give the object's own colour, within its rectangle.
        Rect r = rt.ScreenRect;
        int red = 0, green = 0, blue = 0;
        for (int dy = -10; dy < 10; dy++)
        {
            for (int dx = -10; dx < 10; dx++)
            {
                // Screen positions count up from the bottom and picture rows down from the top, so
                // the row is flipped: a y of 700 on the 1080-high screen is row 379.
                Color32 p = shot.GetPixel((int)r.Center.X + dx, GameSession.Height - 1 - ((int)r.Center.Y + dy));
                (red, green, blue) = (red + p.R, green + p.G, blue + p.B);
            }
        }
        // Integer division rounds down, and the mean of byte values cannot exceed 255, so the
        // casts lose nothing.
        return new Color32((byte)(red / 400), (byte)(green / 400), (byte)(blue / 400), 255);
    }

    [Fact]
    public void On_the_launchers_road_the_table_fills_the_game_scene_and_the_update_screen_goes()
    {
        // With expectTable: false the constructor returns before waiting for the table, which
        // leaves the "Entering" state there to be examined.
        using var s = new GameSession(_data, launcherRoad: true, expectTable: false);
        // The scene, loaded before the module runs, shows that the table is coming over the update screen.
        Scene game = Assert.Single(s.Engine.Scenes.LoadedScenes, x => x.Name == "Game");
        SceneObject root = s.Engine.Scenes.FindObject("/" + TableView.RootName)!;
        Assert.Same(game, root.Scene);
        Assert.False(s.UpdateScreen!.IsDestroyed);
        Label entering = root.Find("Entering")!.GetComponent<Label>()!;
        Assert.Equal("正在进入牌桌…", entering.Text);
        PixelImage waiting = s.Screenshot();
        Keep(waiting, "entering.png");
        Assert.Equal(new Color32(0x12, 0x3D, 0x2B, 255), waiting.GetPixel(200, 200));

        s.RunUntil(() => BlackjackGame.Current is not null, "The table did not come up.");
        s.SettleDown();

        BlackjackGame table = BlackjackGame.Current!;
        // The table must fill the root already in the scene; a second root built by the module
        // would fail here.
        Assert.Same(root, table.View.Root);
        Assert.Null(root.Find("Entering"));
        Assert.True(s.UpdateScreen.IsDestroyed);
        Assert.Null(s.Engine.Scenes.FindFirst<UpdateScreen>());
        // The launcher's canvas stays: it also holds the launcher's start-up component.
        Assert.NotNull(s.Engine.Scenes.FindObject("/LauncherCanvas"));
        Assert.Equal("点击筹码下注，然后发牌", table.View.Message.Text);
        PixelImage shot = s.Screenshot();
        Color32 felt = shot.GetPixel(400, GameSession.Height - 1 - 700);
        // Compares proportions instead of an exact colour, so shading passes as long as green is
        // over 90 and more than twice red.
        Assert.True(felt.G > 90 && felt.G > felt.R * 2, $"felt {felt}");

        // Played with the mouse as before.
        s.Click(table.View.Deal);
        // No chip was clicked, so Deal places the standing bet of 100: 1,000 - 100 = 900.
        Assert.Equal("筹码  900", table.View.ChipsLabel.Text);
        Assert.Empty(s.Errors());
    }

    [Fact]
    public void The_second_version_of_the_package_changes_the_card_back_the_rules_and_the_shoe()
    {
        // The variant's files are laid over a copy of the game's assets, so the game's own folder
        // stays as it was.
        string v2 = GameSession.VariantResources("v2", Folder("v2"));
        (string Rule, string Links, string Shoe, Color32 Back) Look(string? resources)
        {
            using var s = new GameSession(_data, resources: resources);
            s.SettleDown();
            PixelImage shot = s.Screenshot();
            Keep(shot, resources is null ? "table-v1.png" : "table-v2.png");
            // Colour tags are stripped from the rich text so that only the wording of the links is
            // compared.
            string links = System.Text.RegularExpressions.Regex.Replace(s.View.RuleLinks.OutputText, "</?color[^>]*>", "");
            return (s.TextAt("Rule1"), links, s.TextAt("Shoe/Left"), Middle(shot, s.Root.Find("Shoe/Back2")!.GetComponent<RectTransform>()!));
        }

        // Look disposes its session before it returns, so the second call is a restart on the same
        // data folder with other resources.
        var first = Look(null);
        var second = Look(v2);

        // Two decks of 52 make 104 cards; the second version's four make 208.
        Assert.Equal(("黑杰克赔付 3 比 2", "剩余 104 张"), (first.Rule, first.Shoe));
        Assert.Equal(("黑杰克赔付 3 比 2 · 四副牌", "剩余 208 张"), (second.Rule, second.Shoe));
        Assert.Equal("规则：[庄家停牌]  [加倍]  [赔付]", first.Links);
        Assert.Equal("规则：[庄家停牌]  [加倍]  [赔付]  [四副牌]", second.Links);
        // The card backs in the shoe: red in the first version, blue in the second.
        Assert.True(first.Back.R > first.Back.B * 1.8, $"v1 back {first.Back}");
        // The extra lower bound on blue keeps a nearly black patch from passing on its ratio
        // alone.
        Assert.True(second.Back.B > second.Back.R * 1.8 && second.Back.B > 100, $"v2 back {second.Back}");
    }

    /// <summary>The code of the second version (built with -p:GameVariant=v2) puts a badge beside the game's name; the first has none.</summary>
    [Fact]
    public void The_builds_edition_shows_in_the_top_bar()
    {
        using var s = new GameSession(_data);
        s.SettleDown();

        SceneObject? badge = s.Root.Find("TopBar/Badge");
        // Which edition this build compiled in; a variable, as the other branch is the other build's.
        string edition = Edition.Name;
        if (edition == "v1")
        {
            Assert.Null(badge);
        }
        else
        {
            Assert.Equal("v2", edition);
            Assert.Equal("新版 v2", s.TextAt("TopBar/Badge/Text"));
            PixelImage shot = s.Screenshot();
            Keep(shot, "table-v2-code.png");
            Rect r = badge!.GetComponent<RectTransform>()!.ScreenRect;
            // Reads one pixel 12 to the right of the badge's left edge at mid-height, with the row
            // flipped as in Middle.
            Color32 red = shot.GetPixel((int)(r.X + 12), GameSession.Height - 1 - (int)r.Center.Y);
            Assert.True(red.R > 150 && red.G < 120, $"badge {red}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Damaged_rules_stop_the_table_with_a_question_to_try_again_or_leave(bool again)
    {
        // Using the second version lets the retry be recognised by its 208 cards.
        string resources = GameSession.VariantResources("v2", Folder("broken"));
        string rules = Path.Combine(resources, GameAssets.PathOf(GameAssets.RulesFile));
        string good = File.ReadAllText(rules);
        // The JSON breaks off after the key, so it cannot be parsed. Only the copy in the test's
        // folder is damaged.
        File.WriteAllText(rules, "{ \"Decks\": ");

        using var s = new GameSession(_data, resources: resources, expectTable: false);
        s.RunUntil(() => MessageBox.Showed.Count > 0, "No question was asked.");

        (string title, string content, string ok, string no) = s.Box();
        Assert.Equal(("无法进入牌桌", "重试", "退出游戏"), (title, ok, no));
        // Only the beginning is compared, which leaves the parser's own wording after the colon
        // open.
        Assert.StartsWith("游戏资源读取失败：The game's asset 'Assets/HotUpdateResources/Poker/Blackjack/Rules.json' is not valid:", content);
        Assert.Null(BlackjackGame.Current);

        // The file is repaired before either answer. A retry must therefore read it again, and
        // when the player leaves, the missing table is due to the answer and not to the damage.
        File.WriteAllText(rules, good);
        s.Answer(ok: again);
        if (again)
        {
            s.RunUntil(() => BlackjackGame.Current is not null, "The table did not come up on the second try.");
            s.SettleDown();
            Assert.Equal("剩余 208 张", s.TextAt("Shoe/Left"));
            Assert.Empty(MessageBox.Showed);
            Assert.False(s.Engine.QuitRequested);
        }
        else
        {
            Assert.True(s.Engine.QuitRequested);
            Assert.Null(BlackjackGame.Current);
        }
    }
}
