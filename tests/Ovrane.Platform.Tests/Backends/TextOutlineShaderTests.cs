/*
 * Checks the text outline shader pixel by pixel, on the headless backend and then in a real
 * window. A test builds its screen with Scene, sets the shader's properties with Material, hangs
 * hand-made quads on the canvas with Add and reads the picture back with Draw. Scene has to come
 * before Material, because the shader is looked up by name among those the backend registers.
 * Glyphs builds the text and shadow vertices and passes them to the mesh unchanged. One canvas
 * unit is one pixel here, so the asserted pixel numbers follow straight from the quad corners.
 */
using System.Numerics;
using Ovrane.Platform.Backends;
using Ovrane.Platform.Backends.Headless;
using Ovrane.Platform.Backends.Window;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Tests.Backends.Window;
using Ovrane.Platform.Tests.Ui;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Tests.Backends;

/// <summary>
/// The text outline shader on a hand-made glyph: a 10 x 10 texel square in a 16 x 16 atlas cell,
/// with a fully inked cell beside it that must never show, drawn by a quad widened by 3 units
/// that carries the cell in texture channels 1 and 2.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextOutlineShaderTests
{
    private const string ShaderName = "TextEffect/Text2D_Outline";
    /// <summary>
    /// Scene clears to this colour, so a black pixel is one that no glyph, ring or shadow reached.
    /// </summary>
    private static readonly Color32 _black = new(0, 0, 0, 255);

    [Fact]
    public void The_outline_is_an_even_ring_of_the_widening_inside_the_glyphs_own_cell()
    {
        using var ui = Scene(out HeadlessBackend backend);
        // The widening and the outline width are both 3. The widened quad covers pixels 47 to 68
        // across while the ring needs only 50 to 65, so the pixels between show whether anything
        // is drawn past the ring.
        Add(ui, Material(ui, outline: Color.Red, width: 3), Glyphs.Text(3, Color.White));

        PixelImage shot = Draw(ui, backend);

        // The square covers pixels 53..62 across and 47..56 down; the ring is 3 pixels on every side.
        Assert.Equal(new Color32(255, 255, 255, 255), shot.GetPixel(57, 51));
        foreach ((int x, int y) in new[] { (50, 51), (52, 51), (63, 51), (65, 51), (57, 44), (57, 46), (57, 57), (57, 59) })
        {
            Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel(x, y));
        }
        // The first four lie one pixel outside the ring. The last two are its corners: (50, 44) is
        // 3 left and 3 up from the square's corner pixel (53, 47), about 4.2 away, so the ring
        // must be rounded there.
        foreach ((int x, int y) in new[] { (49, 51), (66, 51), (57, 43), (57, 60), (50, 44), (65, 59) })
        {
            Assert.Equal(_black, shot.GetPixel(x, y));
        }
        Assert.Equal(RingWidths(shot, 57, 51, new Color32(255, 0, 0, 255)), (3, 3, 3, 3));
        // The inked neighbour cell lies under the widened quad's right edge and never shows.
        Assert.Equal(_black, shot.GetPixel(68, 51));
    }

    [Fact]
    public void Shadow_vertices_draw_the_glyph_in_their_colour_with_the_shadow_outline_and_never_show_through_the_text()
    {
        using var ui = Scene(out HeadlessBackend backend);
        var offset = new Vector2(6, -6);
        // The same offset goes to the material and to the shadow vertices. Canvas y points up, so
        // (6, -6) moves the shadow 6 pixels right and 6 down, to 59..68 across and 53..62 down.
        Material material = Material(ui, outline: Color.Red, width: 0, shadowOutline: Color.Green, offset: offset);
        // Half-transparent text over a blue shadow with a one-unit green ring.
        Add(ui, material, [.. Glyphs.Shadow(1, new Color(0, 0, 1, 1), offset), .. Glyphs.Text(0, new Color(1, 1, 1, 0.5f))]);

        PixelImage shot = Draw(ui, backend);

        // Pixel 66 is inside the shadow but past the text, 69 is the single ring pixel beyond the
        // shadow's last column, and 71 is past both.
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(66, 60));
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel(69, 60));
        Assert.Equal(_black, shot.GetPixel(71, 60));
        // Where the text lies over its shadow, only the text shows: half white over black, no blue.
        Assert.Equal(new Color32(128, 128, 128, 255), shot.GetPixel(61, 55));
        // Only the text covers this pixel; the same grey as at (61, 55) shows that the shadow
        // below changes nothing.
        Assert.Equal(new Color32(128, 128, 128, 255), shot.GetPixel(55, 49));
    }

    [Fact]
    public void Without_channels_or_width_the_shader_draws_like_the_default_one()
    {
        using var ui = Scene(out HeadlessBackend backend);
        // The material still asks for a width of 3, but the quad is not widened.
        Add(ui, Material(ui, outline: Color.Red, width: 3), Glyphs.Text(0, Color.White));
        PixelImage withoutWidth = Draw(ui, backend);
        // The reference picture: the same quad without the extra channels and without the outline
        // material. This relies on the glyph being the canvas's first child.
        ui.Canvas.AdditionalShaderChannels = ShaderChannels.None;
        ui.Canvas.SceneObject.Children[0].GetComponent<Graphic>()!.Material = null;
        PixelImage plain = Draw(ui, backend);

        Assert.True(ImageComparison.Compare(plain, withoutWidth, channelTolerance: 0).IsWithin(0));
        Assert.Equal(new Color32(255, 255, 255, 255), plain.GetPixel(57, 51));
        // Pixel 52 is inside the quad, which starts at 50, and one left of the square, so black
        // here means that no ring was drawn.
        Assert.Equal(_black, plain.GetPixel(52, 51));
    }

    [WindowFact]
    public void The_window_draws_the_outline_and_shadow_like_the_headless_backend()
    {
        using var ui = Scene(out HeadlessBackend headless);
        var offset = new Vector2(6, -6);
        Material material = Material(ui, outline: Color.Red, width: 3, shadowOutline: Color.Green, offset: offset);
        Add(ui, material, [.. Glyphs.Shadow(1, new Color(0, 0, 1, 1), offset), .. Glyphs.Text(3, Color.White)]);
        PixelImage expected = Draw(ui, headless);
        string shot = Path.Combine(ui.Test.DataFolder, "outline-window.png");

        using (WindowBackend window = WindowBackend.Open(ui.Engine, new WindowOptions { Title = "Ovrane outline test", Width = 120, Height = 100, VSync = false }))
        {
            window.ClearColor = Color.Black;
            var host = new AppHost(ui.Engine, window) { ScreenshotPath = shot, ScreenshotAtSeconds = 0.05f };
            int frames = 0;
            // The screenshot is due at 0.05 seconds, which is three steps of 1/60 on the test
            // clock. The cap of 100 ends the loop if it is never written, and the assertion below
            // then reports it.
            while (host.RunFrame() && frames++ < 100)
            {
                ui.Test.Clock.Advance(1.0 / 60);
            }
            Assert.True(host.ScreenshotWritten, "no screenshot was written");
        }

        PixelImage actual = Png.Load(shot);
        // Column 51 is the middle of the ring's left side, 50 to 52.
        Assert.Equal(new Color32(255, 0, 0, 255), actual.GetPixel(51, 51));
        ImageDifference difference = ImageComparison.Compare(expected, actual, channelTolerance: 8);
        Assert.True(difference.IsWithin(0.002), $"the window's outline differs from the headless one: {difference}");
    }

    /// <summary>
    /// The reference resolution equals the screen size, which keeps canvas units and pixels the
    /// same. The three channels have to be enabled for Uv1, Uv2 and Uv3 of the vertices to reach
    /// the shader.
    /// </summary>
    private static UiScene Scene(out HeadlessBackend backend)
    {
        var ui = new UiScene(120, 100);
        ui.Canvas.ReferenceResolution = new Vector2(120, 100);
        ui.Canvas.AdditionalShaderChannels = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3;
        backend = new HeadlessBackend(ui.Engine, 120, 100) { ClearColor = Color.Black };
        return ui;
    }

    /// <summary>
    /// The shadow's ring width is fixed at 1, so the tests widen their shadow quads by 1 to match.
    /// </summary>
    private static Material Material(UiScene ui, Color outline, float width, Color? shadowOutline = null, Vector2 offset = default)
    {
        var material = new Material(Shader.Find(ShaderName) ?? throw new InvalidOperationException("the backend registered no outline shader"));
        material.SetColor("_OutlineColor", outline);
        material.SetFloat("_OutlineWidth", width);
        material.SetVector("_OutlineOffset", new Vector4(offset, 0, 0));
        material.SetColor("_ShadowOutlineColor", shadowOutline ?? Color.White);
        material.SetFloat("_ShadowOutlineWidth", 1);
        _ = ui;
        return material;
    }

    /// <summary>
    /// The rectangle starts at the canvas's bottom-left corner, so vertex positions are canvas
    /// positions. Quads is a plain property that announces no change, so it is set before the first
    /// draw list is built.
    /// </summary>
    private static void Add(UiScene ui, Material material, UiVertex[] quads)
    {
        RectTransform rect = ui.Rect("Glyph", anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new Vector2(120, 100));
        Glyphs glyphs = rect.SceneObject.AddComponent<Glyphs>();
        glyphs.Quads = quads;
        glyphs.Material = material;
    }

    /// <summary>
    /// Builds a new draw list on each call, so a change made to the scene between two calls shows
    /// in the second picture.
    /// </summary>
    private static PixelImage Draw(UiScene ui, HeadlessBackend backend)
    {
        backend.Present(ui.Engine.Ui.BuildDrawList());
        return backend.Capture();
    }

    /// <summary>How many pixels of <paramref name="ring"/> lie left, right, above and below the glyph from its centre outwards.</summary>
    private static (int, int, int, int) RingWidths(PixelImage shot, int x, int y, Color32 ring)
    {
        // Steps from the centre to the first ring pixel, then counts until the colour changes.
        // Going left from 57 it passes white down to 53 and counts 52, 51 and 50, giving 3. A ring
        // pixel must lie in the direction walked, as the first loop stops only there.
        int Count(int dx, int dy)
        {
            int px = x, py = y;
            while (shot.GetPixel(px, py) != ring)
            {
                px += dx;
                py += dy;
            }
            int n = 0;
            while (shot.GetPixel(px, py) == ring)
            {
                n++;
                px += dx;
                py += dy;
            }
            return n;
        }
        return (Count(-1, 0), Count(1, 0), Count(0, -1), Count(0, 1));
    }

    /// <summary>Quads given as they are, over a 32 x 16 point-sampled atlas: a 10 x 10 square in the left cell, full ink in the right.</summary>
    private sealed class Glyphs : Graphic
    {
        private static readonly Texture2D _atlas = MakeAtlas();

        [SceneIgnore]
        public UiVertex[] Quads { get; set; } = [];

        public override Texture2D? MainTexture => _atlas;

        /// <summary>The glyph cell from (50, 40) to (66, 56) widened by <paramref name="width"/>, as the outline effect makes it.</summary>
        public static UiVertex[] Text(float width, Color colour) => Cell(width, colour.ToColor32(), Vector2.Zero, shadow: false);

        public static UiVertex[] Shadow(float width, Color colour, Vector2 offset) => Cell(width, colour.ToColor32(), offset, shadow: true);

        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            // Four vertices make one quad; a remainder of fewer than four is left out.
            for (int i = 0; i + 3 < Quads.Length; i += 4)
            {
                mesh.AddQuad(Quads.AsSpan(i, 4));
            }
        }

        /// <summary>
        /// Widens positions and texture coordinates together, so the glyph keeps its size. For w =
        /// 3, du is 0.09375 and dv is 0.1875, which are 3 texels each in the 32 x 16 atlas. The
        /// corners run clockwise from the top left, with v = 0 at the top. The offset moves the
        /// positions only.
        /// </summary>
        private static UiVertex[] Cell(float w, Color32 colour, Vector2 offset, bool shadow)
        {
            // Atlas units per canvas unit: half the width over 16 units, the full height over 16.
            float du = 0.5f / 16 * w, dv = 1f / 16 * w;
            (Vector2 p, Vector2 uv)[] corners =
            [
                (new Vector2(50 - w, 56 + w), new Vector2(0 - du, 0 - dv)),
                (new Vector2(66 + w, 56 + w), new Vector2(0.5f + du, 0 - dv)),
                (new Vector2(66 + w, 40 - w), new Vector2(0.5f + du, 1 + dv)),
                (new Vector2(50 - w, 40 - w), new Vector2(0 - du, 1 + dv)),
            ];
            var quad = new UiVertex[4];
            for (int k = 0; k < 4; k++)
            {
                UiVertex v = UiVertex.At(corners[k].p + offset, colour, corners[k].uv);
                // The cell's bounds before widening, (0, 0) and (0.5, 1), are equal on all four
                // vertices and so stay constant across the quad.
                v.Uv1 = new Vector4(0, 0, 0, 0);
                v.Uv2 = new Vector4(0.5f, 1, 0, 0);
                // The x of this channel tells the two kinds of quad apart: -1 for shadow, 0 for
                // text.
                v.Uv3 = new Vector4(shadow ? -1 : 0, 0, 0, 0);
                quad[k] = v;
            }
            return quad;
        }

        private static Texture2D MakeAtlas()
        {
            var atlas = new Texture2D(32, 16, name: "Test atlas") { Filter = TextureFilter.Point };
            for (int y = 0; y < 16; y++)
            {
                for (int x = 0; x < 32; x++)
                {
                    // The left cell's square spans texels 3 to 12 both ways, leaving 3 empty
                    // texels around it. Only alpha carries the ink, since the colour is white
                    // everywhere.
                    bool ink = x >= 16 || (x >= 3 && x < 13 && y >= 3 && y < 13);
                    int i = (y * 32 + x) * 4;
                    atlas.Pixels[i] = atlas.Pixels[i + 1] = atlas.Pixels[i + 2] = 255;
                    atlas.Pixels[i + 3] = ink ? (byte)255 : (byte)0;
                }
            }
            return atlas;
        }
    }
}
