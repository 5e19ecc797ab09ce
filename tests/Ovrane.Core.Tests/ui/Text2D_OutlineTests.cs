/*
 * Checks the outline and shadow effect on a single glyph quad with round numbers, so that each
 * changed vertex can be worked out by hand. Make puts a GlyphQuad and then a Text2D_Outline on one
 * object; a test sets the effect's properties and reads glyph.Vertices, which rebuilds the mesh
 * and runs it through the effect. Other tests cover the material the effect gives the graphic, the
 * shader channels it turns on for the canvas, and the errors logged when a graphic, shader or
 * gradient key is missing.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Core.Tests.Ui;

public sealed class Text2D_OutlineTests
{
    [Fact]
    public void A_width_of_two_widens_a_glyph_quad_and_its_atlas_coordinates_in_proportion()
    {
        using var ui = new UiComponentScene();
        (GlyphQuad glyph, Text2D_Outline outline) = Make(ui);
        outline.OutlineWidth = 2;

        ReadOnlySpan<UiVertex> v = glyph.Vertices;

        // Two triangles of three vertices; each corner out by 2 on both axes, the atlas by 0.02 per 10 units.
        Assert.Equal(6, v.Length);
        // Keyed by exact position, which works because the corners are whole numbers; a vertex at
        // any other place fails the lookup. The atlas v coordinate grows downwards, so the top
        // edge goes from 0.5 to 0.48 and the bottom from 0.7 to 0.72.
        var expected = new Dictionary<(float, float), (float, float)>
        {
            [(-2, 22)] = (0.08f, 0.48f),
            [(12, 22)] = (0.22f, 0.48f),
            [(12, -2)] = (0.22f, 0.72f),
            [(-2, -2)] = (0.08f, 0.72f),
        };
        foreach (UiVertex vertex in v)
        {
            (float u, float w) = expected[(vertex.Position.X, vertex.Position.Y)];
            Assert.Equal(u, vertex.Uv0.X, 5);
            Assert.Equal(w, vertex.Uv0.Y, 5);
            // Channels 1 and 2 carry the two corners of the glyph's atlas cell as it was before
            // widening, the same on each vertex, while channel 0 now reaches beyond that cell.
            Assert.Equal(new Vector4(0.1f, 0.5f, 0, 0), vertex.Uv1);
            Assert.Equal(new Vector4(0.2f, 0.7f, 0, 0), vertex.Uv2);
            Assert.Equal(0f, vertex.Uv3.X);
        }
        // Six vertices but four distinct corners: the two triangles share a diagonal and cover the
        // whole quad.
        Assert.Equal(4, v.ToArray().Select(x => (x.Position.X, x.Position.Y)).Distinct().Count());
    }

    [Fact]
    public void A_shadow_is_a_displaced_copy_drawn_first_and_marked_in_channel_three()
    {
        using var ui = new UiComponentScene();
        (GlyphQuad glyph, Text2D_Outline outline) = Make(ui);
        glyph.Color = new Color(1, 1, 1, 128 / 255f);
        outline.ShadowGradient = Gradient.Between(new Color(0.2f, 0.3f, 0.4f, 1f), Color.White);
        outline.ShadowOutlineOffset = new Vector2(3, -3);
        outline.BUseShadow = true;

        ReadOnlySpan<UiVertex> v = glyph.Vertices;

        // Six shadow vertices come first and six text vertices after them, so the text is drawn
        // over its shadow and vertex i pairs with i + 6.
        Assert.Equal(12, v.Length);
        for (int i = 0; i < 6; i++)
        {
            UiVertex shadow = v[i], text = v[i + 6];
            Assert.Equal(text.Position + new Vector3(3, -3, 0), shadow.Position);
            Assert.Equal(-1f, shadow.Uv3.X);
            Assert.Equal(0f, text.Uv3.X);
            // All six vertices take the gradient's first colour, although its second key is white.
            // 0.3 * 255 is 76.5 and becomes 76; the alpha is the glyph's 128 times a shadow alpha
            // of 1.
            Assert.Equal(new Color32(51, 76, 102, 128), shadow.Color);
            Assert.Equal(new Color32(255, 255, 255, 128), text.Color);
        }
    }

    [Theory]
    [InlineData(false, 128, 255, 128)]
    [InlineData(false, 128, 128, 64)]
    [InlineData(true, 128, 200, 200)]
    [InlineData(true, 255, 0, 0)]
    public void The_shadow_alpha_is_the_vertex_alpha_times_the_shadow_alpha_unless_it_stands_alone(bool stand, int vertexAlpha, int shadowAlpha, int expected)
    {
        using var ui = new UiComponentScene();
        (GlyphQuad glyph, Text2D_Outline outline) = Make(ui);
        glyph.Color = new Color(1, 1, 1, vertexAlpha / 255f);
        // The shadow's alpha is taken from the colour key itself; no alpha keys are given.
        outline.ShadowGradient = new Gradient([new GradientColorKey(new Color(0, 0, 0, shadowAlpha / 255f), 0)]);
        outline.BShadowAlphaStand = stand;
        outline.BUseShadow = true;

        // Vertex 0 belongs to the shadow, which comes first in the mesh. In the second row 128 *
        // 128 / 255 is about 64; in the third the shadow's own 200 is used and the vertex alpha is
        // ignored.
        Assert.Equal(expected, glyph.Vertices[0].Color.A);
    }

    [Fact]
    public void A_text_gradient_runs_from_the_top_to_the_bottom_of_the_widened_quads()
    {
        using var ui = new UiComponentScene();
        (GlyphQuad glyph, Text2D_Outline outline) = Make(ui);
        outline.OutlineWidth = 2;
        outline.TextGradient = new Gradient([new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Blue, 1)], [new GradientAlphaKey(128 / 255f, 0), new GradientAlphaKey(128 / 255f, 1)]);
        outline.BUseTextGradient = true;

        foreach (UiVertex v in glyph.Vertices)
        {
            // The widened quad reaches from y = -2 to y = 22, so the two ends of the gradient fall
            // exactly on its edges and no vertex has a mixed colour.
            Color32 expected = v.Position.Y == 22 ? new Color32(255, 0, 0, 128) : new Color32(0, 0, 255, 128);
            Assert.Equal(expected, v.Color);
        }
    }

    [Fact]
    public void The_effect_owns_a_material_of_the_outline_shader_and_writes_its_five_properties()
    {
        using var ui = new UiComponentScene();
        (GlyphQuad glyph, Text2D_Outline outline) = Make(ui);
        // The effect assigned this material when it was added. It is fetched before the properties
        // change, so the later checks also show that the same material is updated and not
        // replaced.
        Material material = glyph.Material!;
        outline.ShadowOutlineOffset = new Vector2(3, -4);
        outline.ShadowOutlineWidth = 1.5f;
        outline.OutlineWidth = 2;
        // Reading the vertices brings the mesh up to date, so the count taken next is a clean base
        // for the single rebuild expected after the colour change.
        _ = glyph.Vertices;
        int built = glyph.RebuildCount;

        outline.OutlineColor = Color.Red;

        Assert.Equal("TextEffect/Text2D_Outline", material.Shader.Name);
        Assert.Equal(material.InstanceId, outline.MaterialId);
        Assert.Equal(Color.Red, material.GetColor("_OutlineColor"));
        Assert.Equal(2f, material.GetFloat("_OutlineWidth"));
        // The shadow's offset is what goes to _OutlineOffset, padded with zeros to four
        // components.
        Assert.Equal(new Vector4(3, -4, 0, 0), material.GetVector("_OutlineOffset"));
        Assert.Equal(Color.White, material.GetColor("_ShadowOutlineColor"));
        Assert.Equal(1.5f, material.GetFloat("_ShadowOutlineWidth"));
        // Setting the colour only marks the mesh dirty; the rebuild waits until the vertices are
        // read.
        Assert.True(glyph.IsVerticesDirty);
        _ = glyph.Vertices;
        Assert.Equal(built + 1, glyph.RebuildCount);
        // The canvas has to pass on the channels that carry the atlas cell and the shadow mark, so
        // the effect adds them to the canvas it is under.
        Assert.Equal(ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3, ui.Canvas.AdditionalShaderChannels);

        outline.DestroyImmediate();
        // The material belongs to the effect, so destroying the effect must also take it off the
        // graphic.
        Assert.Null(glyph.Material);
    }

    [Fact]
    public void Missing_pieces_are_logged_and_a_shadow_without_colour_keys_draws_nothing()
    {
        using var ui = new UiComponentScene();
        // This object has no graphic, so adding the effect logs the first error checked below.
        new SceneObject("Bare", ui.Canvas.SceneObject).AddComponent<Text2D_Outline>();
        (GlyphQuad glyph, Text2D_Outline outline) = Make(ui);
        outline.ShadowGradient = new Gradient();
        outline.BUseShadow = true;

        // Not just the shadow but the text too is left out. Reading the vertices is also what
        // causes the gradient error, so it has to come before the log is read.
        Assert.Equal(0, glyph.Vertices.Length);
        List<string> errors = ui.Errors();
        Assert.Equal("No Graphic Component !", errors[0]);
        Assert.Contains("shadow gradient, which has none", errors[^1]);
    }

    [Fact]
    public void Without_the_shader_the_effect_reports_no_material()
    {
        // An engine whose backend draws no outline shader knows none by that name.
        using var bare = new Ovrane.Testing.TestEngine(UiComponentScene.LauncherBuiltIn());
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Glyph", canvas.SceneObject);
        obj.AddComponent<GlyphQuad>();
        obj.AddComponent<Text2D_Outline>();

        string[] errors = [.. bare.Lines(Platform.Logging.LogLevel.Error)];
        Assert.Equal(2, errors.Length);
        Assert.Contains("\"TextEffect/Text2D_Outline\" is not known", errors[0]);
        Assert.Equal("No Material !", errors[1]);
        // An effect without a material must leave the canvas's channels alone.
        Assert.Equal(ShaderChannels.None, canvas.AdditionalShaderChannels);
    }

    private static (GlyphQuad, Text2D_Outline) Make(UiComponentScene ui)
    {
        RectTransform rect = ui.Rect("Glyph", 100, 100, 10, 20);
        GlyphQuad glyph = rect.SceneObject.AddComponent<GlyphQuad>();
        // The graphic has to be on the object first, because the effect looks for it when it is
        // added.
        return (glyph, rect.SceneObject.AddComponent<Text2D_Outline>());
    }

    /// <summary>One glyph quad from (0, 0) to (10, 20) over the atlas cell (0.1, 0.5) to (0.2, 0.7).</summary>
    private sealed class GlyphQuad : Graphic
    {
        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            // The colour is read at each rebuild, so tests can change glyph.Color after Make and
            // still see it in the vertices.
            Color32 c = Color.ToColor32();
            mesh.AddQuad(
            [
                UiVertex.At(new Vector2(0, 20), c, new Vector2(0.1f, 0.5f)),
                UiVertex.At(new Vector2(10, 20), c, new Vector2(0.2f, 0.5f)),
                UiVertex.At(new Vector2(10, 0), c, new Vector2(0.2f, 0.7f)),
                UiVertex.At(new Vector2(0, 0), c, new Vector2(0.1f, 0.7f)),
            ]);
        }
    }
}
