/*
 * Plays the launcher scene in simulated time and checks the mask's fades, its width cap and its
 * place above the update screen. Each test loads the scene and, where it needs the update screen,
 * waits for its template, which arrives on a background thread. That wait uses frames of zero
 * length, so the fade times counted afterwards stay exact. Checks, from the fixture, shows how
 * often the start was counted down to completion.
 */
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Core.Tests.UpdateUi;

/// <summary>The shipped launcher scene: the start-up component and the scene mask under one canvas.</summary>
public sealed class SceneMaskTests : UpdateScreenFixture
{
    private SceneMask LoadLauncherScene()
    {
        Engine.Scenes.LoadFile(Path.Combine(Engine.Paths.BuiltInResourcesFolder, "Scenes", "Launcher.scene.json"));
        T.Step();
        return Engine.Scenes.FindFirst<SceneMask>()!;
    }

    // The template loads in the background; frames of no game time pass meanwhile.
    private UpdateScreen WaitForUpdateScreen()
    {
        // Up to 400 tries with 5 ms of real sleep each allow at least two seconds for loading,
        // after which the test fails with a clear message and does not hang.
        for (int i = 0; i < 400; i++)
        {
            if (Engine.Scenes.FindFirst<UpdateScreen>() is { } screen)
            {
                return screen;
            }
            Thread.Sleep(5);
            T.Step(1, 0);
        }
        throw new TimeoutException("The update screen's template did not load.");
    }

    [Fact]
    public void The_fades_run_in_order_and_count_down_the_start_once_after_two_point_one_seconds()
    {
        SceneMask mask = LoadLauncherScene();
        CanvasGroup black = mask.CanvasGroup_Black!;
        CanvasGroup white = mask.CanvasGroup_White!;
        CanvasGroup top = mask.CanvasGroup_WZ!;
        // The update screen counts down the other precondition as soon as its template has loaded.
        WaitForUpdateScreen();
        Assert.Equal(0, Checks);

        T.Step(50, 0.02); // 1.0 s
        Assert.Equal((1f, 1f, 1f), (top.Alpha, white.Alpha, black.Alpha));
        T.Step(25, 0.02); // 1.5 s: the top layer is gone, the others untouched
        Assert.Equal(0f, top.Alpha, 0.05f);
        Assert.Equal((1f, 1f), (white.Alpha, black.Alpha));
        T.Step(15, 0.02); // 1.8 s
        Assert.Equal(0f, white.Alpha, 0.05f);
        Assert.Equal(1f, black.Alpha, 0.05f);
        Assert.Equal(0, Checks);

        // Twenty more frames bring the clock to 2.2 s, just past the end at 2.1 s.
        T.Step(20, 0.02); // 2.2 s
        Assert.Equal(1, Checks);
        // Only the black layer is destroyed; the other two remain, faded out.
        Assert.True(black.IsDestroyed);
        Assert.False(white.IsDestroyed);
        Assert.False(top.IsDestroyed);

        // Two more seconds show that the finished sequence does not count down a second time.
        T.Step(100, 0.02);
        Assert.Equal(1, Checks);
    }

    [Fact]
    public void The_update_screen_lies_beneath_the_mask_under_the_same_canvas()
    {
        SceneMask mask = LoadLauncherScene();

        UpdateScreen screen = WaitForUpdateScreen();
        Assert.Same(mask.SceneObject.Parent, screen.SceneObject.Parent);
        // The lower sibling index is drawn first, so the screen must be placed below the mask
        // although it arrives later.
        Assert.True(screen.SceneObject.SiblingIndex < mask.SceneObject.SiblingIndex);
    }

    [Fact]
    public void A_new_screen_size_caps_the_mask_on_the_next_frame_and_an_unchanged_one_leaves_it()
    {
        Engine.Screen.SetSize(2400, 1080);
        SceneMask mask = LoadLauncherScene();
        RectTransform rect = RectTransform.Of(mask.SceneObject);
        // The cap is 2.1 times the height: 2.1 x 1080 = 2268, which is 132 less than 2400.
        Assert.Equal(-132f, rect.SizeDelta.X, 0.5f);

        // A marker value that no layout would produce. It survives a frame of unchanged size,
        // which proves that the mask is not recomputed every frame.
        rect.SizeDelta = new(7, 7);
        T.Step();
        Assert.Equal(new(7, 7), rect.SizeDelta);

        Engine.Screen.SetSize(1920, 1080);
        T.Step();
        // At 1920 x 1080 the ratio is about 1.78, below the cap, so the mask fills the full width
        // again.
        Assert.Equal(new(0, 0), rect.SizeDelta);
    }

    [Fact]
    public void On_a_screen_past_the_width_cap_the_strips_beside_the_mask_stay_black_until_the_black_layer_fades()
    {
        // 21:9: the mask is capped to 2.1 x 1080 = 2268 pixels, leaving 126 on each side.
        var backend = new HeadlessBackend(Engine, 2520, 1080);
        LoadLauncherScene();
        WaitForUpdateScreen();
        T.Step(40, 0.02); // 0.8 s: the advisory is up, the update screen lies beneath everything

        backend.Present(Engine.Ui.BuildDrawList());
        PixelImage shot = backend.Capture();

        // Two columns in each strip, near its outer and inner edge: the left strip covers 0 to
        // 125, the right one 2394 to 2519.
        foreach (int x in new[] { 5, 120, 2399, 2514 })
        {
            for (int y = 0; y < shot.Height; y += 9)
            {
                Color32 c = shot.GetPixel(x, y);
                Assert.True(c.R + c.G + c.B <= 3, $"({x}, {y}) is {c}, not black");
            }
        }
        // A point inside the mask whose channels add up to 53, far above the 3 allowed in the
        // strips, so an empty black picture cannot pass.
        Assert.Equal(new Color32(0x0E, 0x15, 0x12, 255), shot.GetPixel(1260, 20));
    }

    [Fact]
    public void The_opening_logo_spells_the_name_as_the_update_screen_and_the_window_do()
    {
        LoadLauncherScene();
        UpdateScreen screen = WaitForUpdateScreen();
        string logo = Engine.Scenes.FindObject("Studio")!.GetComponent<Label>()!.Text;
        string title = screen.SceneObject.GetComponentsInChildren<Label>().First(l => l.SceneObject.Name == "Title").Text;

        Assert.Equal(("Ovrane", "Ovrane"), (logo, title));
    }
}
