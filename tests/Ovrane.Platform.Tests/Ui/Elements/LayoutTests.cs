/*
 * Checks how canvas scaling and anchored rectangles turn into screen rectangles, and how screen
 * points turn back into local ones. The tests build a UiScene of a given size, place rectangles in
 * canvas units and compare ScreenRect with values worked out by hand. The reference resolution is
 * 1920 x 1080, so at 1280 x 720 a canvas unit covers two thirds of a pixel.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;

namespace Ovrane.Platform.Tests.Ui.Elements;

public sealed class LayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio: for 2400 x 1080 these are 2400 /
    /// 1920 = 1.25 and 1080 / 1080 = 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    [InlineData(2400, 1080, 1f, 1f)]
    [InlineData(2400, 1080, 0f, 1.25f)]
    // Half the width and the same height blend, in log space, to 2^-0.5.
    [InlineData(960, 1080, 0.5f, 0.70710677f)]
    public void Canvas_scales_the_reference_resolution_by_width_height_or_a_blend(int width, int height, float match, float expected)
    {
        using var ui = new UiScene(width, height, match);

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 5);
        // The canvas grows or shrinks against the scale: 2400 x 1080 at 1.25 is 1920 x 864 units.
        Assert.Equal(new Vector2(width / expected, height / expected), ui.Canvas.Size);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_the_same_way_on_two_screen_sizes()
    {
        using var ui = new UiScene(1920, 1080);
        // A fixed box in the top-right corner, 20 units in from both edges.
        RectTransform corner = ui.Rect("Corner", anchorMin: Vector2.One, pivot: Vector2.One, position: new Vector2(-20, -20), size: new Vector2(200, 100));
        // A panel stretched over the canvas with 10 units of margin, holding a centred child.
        RectTransform panel = ui.Rect("Panel", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(-20, -20));
        // Anchored to the panel's middle in x and stretched in y. The centre is 10 + 950 + 30 =
        // 990, so the left edge is 965; the height is 1060 - 100 = 960, starting 50 above the
        // panel's bottom.
        RectTransform child = ui.Rect("Child", panel.SceneObject, anchorMin: new Vector2(0.5f, 0), anchorMax: new Vector2(0.5f, 1), position: new Vector2(30, 0), size: new Vector2(50, -100));

        // The box's top-right corner sits at (1900, 1060); taking off its size gives (1700, 960).
        Assert.Equal(new Rect(1700, 960, 200, 100), corner.ScreenRect);
        Assert.Equal(new Rect(10, 10, 1900, 1060), panel.ScreenRect);
        Assert.Equal(new Rect(965, 60, 50, 960), child.ScreenRect);
        // Rect is relative to the pivot, here the centre, so it starts at minus half the size.
        Assert.Equal(new Rect(-25, -480, 50, 960), child.Rect);

        // The aspect ratio is unchanged, so each rectangle simply shrinks by the one factor.
        ui.Resize(1280, 720);

        float s = 1280f / 1920f;
        AssertClose(new Rect(1700 * s, 960 * s, 200 * s, 100 * s), corner.ScreenRect);
        AssertClose(new Rect(10 * s, 10 * s, 1900 * s, 1060 * s), panel.ScreenRect);
        AssertClose(new Rect(965 * s, 60 * s, 50 * s, 960 * s), child.ScreenRect);
    }

    /// <summary>
    /// 2400 - 132 = 2268, which is 2.1 times 1080. The centred pivot splits the 132 evenly, 66 on
    /// either side.
    /// </summary>
    [Theory]
    // A layer stretched over a 21:9 screen and narrowed by its size offset to a 2.1 aspect.
    [InlineData(1920, 1080, 0f, 0f, 1920f)]
    [InlineData(2400, 1080, -132f, 66f, 2268f)]
    public void A_stretched_layer_is_narrowed_by_its_size_offset_around_its_pivot(int width, int height, float offset, float left, float layerWidth)
    {
        using var ui = new UiScene(width, height, match: 1f);
        RectTransform layer = ui.Rect("Layer", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new Vector2(offset, 0));

        AssertClose(new Rect(left, 0, layerWidth, 1080), layer.ScreenRect);
    }

    [Fact]
    public void Screen_points_convert_to_local_space_and_back()
    {
        using var ui = new UiScene(1280, 720);
        // On screen the box runs from (200, 100) to (600, 300). The point (300, 200) is 100 pixels
        // in from both edges, or 150 units.
        RectTransform box = ui.Rect("Box", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new Vector2(300, 150), size: new Vector2(600, 300));

        Assert.True(box.ScreenToLocal(new Vector2(300, 200), null, out Vector2 local));

        AssertClose(new Vector2(150, 150), local);
        AssertClose(new Vector2(300, 200), box.LocalToScreen(local));
        // The minimum edge belongs to the box and the maximum edge does not, so two boxes side by
        // side never share a point.
        Assert.True(box.ContainsScreenPoint(new Vector2(200, 100), null));
        Assert.False(box.ContainsScreenPoint(new Vector2(199, 100), null));
        Assert.False(box.ContainsScreenPoint(new Vector2(600, 100), null), "the maximum edge is outside");
    }

    [Fact]
    public void A_camera_canvas_covers_its_camera_area_and_converts_through_the_camera()
    {
        using var ui = new UiScene(1920, 1080);
        Camera camera = new Platform.Scenes.SceneObject("Camera").AddComponent<Camera>();
        // The camera covers the right half of the screen, 960 pixels wide from x = 960. The scale
        // is therefore 960 / 1920 = 0.5, and the 100-unit box takes 50 pixels.
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        RectTransform box = ui.Rect("Box", anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new Vector2(100, 100));

        Assert.Equal(0.5f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Rect(960, 0, 50, 50), box.ScreenRect);
        Assert.True(box.ScreenToLocal(new Vector2(985, 25), camera, out Vector2 local));
        AssertClose(new Vector2(50, 50), local);
    }

    private static void AssertClose(Rect expected, Rect actual)
    {
        Assert.True(Close(expected.X, actual.X) && Close(expected.Y, actual.Y) && Close(expected.Width, actual.Width) && Close(expected.Height, actual.Height),
            $"expected {expected}, got {actual}");
    }

    private static void AssertClose(Vector2 expected, Vector2 actual) =>
        Assert.True(Close(expected.X, actual.X) && Close(expected.Y, actual.Y), $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance absorbs rounding from factors such as 2/3. NaN fails, since comparing it gives
    /// false.
    /// </summary>
    private static bool Close(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
