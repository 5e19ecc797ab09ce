/*
 * Checks the headless backend's drawing pixel by pixel: edges, blending, texture filter and tint.
 * Each test builds a tiny UiScene at constant pixel size, so one UI unit is one pixel, and hands
 * its draw list to Present, after which the backend's Image holds the picture. UI heights count
 * from the bottom but image rows from the top.
 */
using System.Numerics;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Tests.Ui;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Backends.Headless;

public sealed class SoftwareRasterizerTests
{
    [Fact]
    public void A_translucent_quad_covers_exactly_its_pixels_and_blends_each_once()
    {
        using var ui = new UiScene(40, 30);
        ui.Canvas.ScaleMode = Platform.Ui.Elements.CanvasScaleMode.ConstantPixelSize;
        // From x 10 to 20 and, in screen rows from the top, 5 to 20.
        ui.Box("Half", 10, 10, 10, 15, new Color(1, 0, 0, 0.5f));
        var backend = new HeadlessBackend(ui.Engine, 40, 30) { ClearColor = Color.Black };

        backend.Present(ui.Engine.Ui.BuildDrawList());
        PixelImage image = backend.Image;

        // Collects the distinct colours within the quad, so a single entry at the end means an
        // even fill.
        var inside = new HashSet<Color32>();
        int covered = 0;
        for (int y = 0; y < 30; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                Color32 c = image.GetPixel(x, y);
                bool within = x >= 10 && x < 20 && y >= 5 && y < 20;
                if (within)
                {
                    inside.Add(c);
                    covered++;
                }
                else
                {
                    Assert.True(c == new Color32(0, 0, 0, 255), $"({x}, {y}) is {c}, outside the quad");
                }
            }
        }
        // One colour everywhere: the diagonal that the two triangles share is not blended twice.
        Assert.Equal([new Color32(128, 0, 0, 255)], inside);
        // The quad has 10 × 15 = 150 pixels. Half of 255 over black rounds to 128, where a second
        // blend would give about 191.
        Assert.Equal(150, covered);
    }

    [Fact]
    public void Textures_are_sampled_with_their_filter_and_tinted_by_the_vertex_colour()
    {
        using var ui = new UiScene(4, 4);
        ui.Canvas.ScaleMode = Platform.Ui.Elements.CanvasScaleMode.ConstantPixelSize;
        // RGBA rows, the top one first: red and green, then blue and a white with alpha 0, which
        // must let the black background through.
        byte[] checker =
        [
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 0,
        ];
        Image image = ui.Box("Checker", 0, 0, 4, 4, new Color(1, 1, 1, 1));
        // With the point filter each texel fills a block of 2 × 2 pixels unmixed, so the four
        // corners show the four texels.
        image.Texture = new Texture2D(2, 2, checker) { Filter = TextureFilter.Point };
        var backend = new HeadlessBackend(ui.Engine, 4, 4) { ClearColor = Color.Black };

        backend.Present(ui.Engine.Ui.BuildDrawList());
        Color32[] firstPass = [backend.Image.GetPixel(0, 0), backend.Image.GetPixel(3, 0), backend.Image.GetPixel(0, 3), backend.Image.GetPixel(3, 3)];
        image.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        backend.Present(ui.Engine.Ui.BuildDrawList());

        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(0, 0, 0, 255)], firstPass);
        // Pixel (1, 1) still lies in the red texel's block, next to the others, so mixing would
        // show here. The tint makes 255 × 0.5, rounded to 128.
        Assert.Equal(new Color32(128, 0, 0, 255), backend.Image.GetPixel(1, 1));
    }
}
