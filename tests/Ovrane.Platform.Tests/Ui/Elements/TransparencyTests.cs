/*
 * Follows CanvasGroup alpha into the vertices of the built draw list. One test nests groups and
 * reads the alpha of every graphic through AlphasPerGraphic; the other fades a group with a tween
 * until nothing is drawn.
 */
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Ui.Elements;

public sealed class TransparencyTests
{
    [Fact]
    public void Group_alpha_multiplies_through_nesting_into_the_drawn_vertices()
    {
        using var ui = new UiScene();
        Image outer = ui.Box("Outer", 0, 0, 400, 400, Color.White);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image middle = ui.Box("Middle", 0, 0, 300, 300, Color.White.WithAlpha(0.5f), outer.SceneObject);
        CanvasGroup middleGroup = middle.SceneObject.AddComponent<CanvasGroup>();
        middleGroup.Alpha = 0.5f;
        Image inner = ui.Box("Inner", 0, 0, 200, 200, Color.White, middle.SceneObject);
        Image loner = ui.Box("Loner", 0, 0, 100, 100, Color.White, inner.SceneObject);
        loner.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;

        // Outer 0.5 gives 128; middle 0.5 * 0.5 * 0.5 gives 32; inner, without a group of its own,
        // 0.5 * 0.5 gives 64. The middle image's own colour alpha does not pass to its child, and
        // the loner ignores all groups above it.
        Assert.Equal([128, 32, 64, 255], AlphasPerGraphic(ui));

        middleGroup.Alpha = 1f;

        Assert.Equal([128, 64, 128, 255], AlphasPerGraphic(ui));
        Assert.Equal(0.5f, CanvasGroup.AlphaOf(inner.SceneObject));
    }

    [Fact]
    public void A_fade_tween_drives_the_group_and_a_transparent_group_draws_nothing()
    {
        using var ui = new UiScene();
        Image layer = ui.Box("Layer", 0, 0, 100, 100, Color.Black);
        CanvasGroup group = layer.SceneObject.AddComponent<CanvasGroup>();
        ui.Engine.Tweens.Sequence().AppendFade(group, 0f, 0.5f, Ovrane.Platform.Tweens.Ease.Linear);

        ui.Test.Step(15, 1.0 / 60);
        float halfway = group.Alpha;
        ui.Test.Step(30, 1.0 / 60);

        // 15 frames are 0.25 s, half the fade; the range leaves room for the starting frame.
        Assert.InRange(halfway, 0.45f, 0.55f);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0, ui.Engine.Ui.BuildDrawList().Indices.Length);
    }

    /// <summary>
    /// Reads the first vertex of each group of four, in drawing order, so it holds only while every
    /// graphic is a plain quad.
    /// </summary>
    private static int[] AlphasPerGraphic(UiScene ui)
    {
        UiDrawList list = ui.Engine.Ui.BuildDrawList();
        return Enumerable.Range(0, list.Vertices.Length / 4).Select(i => (int)list.Vertices.ToArray()[i * 4].Color.A).ToArray();
    }
}
