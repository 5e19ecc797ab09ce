/*
 * Checks when a remembered frame counts as equal to a newly built draw list. Keep stores a list,
 * Matches compares a later one with it, and Forget drops it; with nothing kept, nothing matches.
 */
using Ovrane.Platform.Backends.Window;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Tests.Ui;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Backends.Window;

public sealed class PresentedFrameTests
{
    /// <summary>
    /// Each text must have its case in the switch below, or nothing changes and the test fails.
    /// </summary>
    public static TheoryData<string> Changes => ["colour of an image", "pixels of a texture", "property of a material", "screen size"];

    [Fact]
    public void The_same_scene_built_again_matches_the_frame_on_the_screen_until_it_is_forgotten()
    {
        using var ui = new UiScene(320, 180);
        ui.Box("Box", 0, 0, 960, 540, Color.Red);
        var shown = new PresentedFrame();
        Assert.False(shown.Matches(ui.Engine.Ui.BuildDrawList()));

        shown.Keep(ui.Engine.Ui.BuildDrawList());
        ui.Test.Step();
        // This is a newly built list, so the match has to rest on content and not on the list's
        // identity.
        Assert.True(shown.Matches(ui.Engine.Ui.BuildDrawList()));

        shown.Forget();
        Assert.False(shown.Matches(ui.Engine.Ui.BuildDrawList()));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_that_shows_on_the_screen_is_a_frame_to_draw(string change)
    {
        using var ui = new UiScene(320, 180);
        Image box = ui.Box("Box", 0, 0, 960, 540, Color.Red);
        var shown = new PresentedFrame();
        UiDrawList list = ui.Engine.Ui.BuildDrawList();
        shown.Keep(list);
        // Taken from the kept list itself, so the texture and material cases alter objects that
        // the kept frame also refers to. Comparing references alone would miss such changes.
        DrawCommand run = list.Commands[0];

        switch (change)
        {
            case "colour of an image":
                box.Color = Color.Green;
                break;
            case "pixels of a texture":
                // The mark is enough to count as a change; no pixel is written.
                run.Texture.MarkChanged();
                break;
            case "property of a material":
                run.Material.SetFloat("_OutlineWidth", 2f);
                break;
            case "screen size":
                ui.Resize(400, 180);
                break;
        }

        Assert.False(shown.Matches(ui.Engine.Ui.BuildDrawList()), change);
    }
}
