/*
 * Checks when a graphic's mesh is built, how mesh effects change it, and which vertices a sliced
 * image yields. A rebuild happens on demand, either through BuildDrawList or by reading Vertices
 * on the graphic. The nested effects are probes added to the image's own scene object, where they
 * count, fail or rewrite the triangles during that rebuild. Two further tests cover material
 * properties and the canvas's channel flags.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;
using Ovrane.Platform.Ui.Widgets;

namespace Ovrane.Platform.Tests.Ui.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void A_mesh_is_rebuilt_only_when_marked_dirty_or_resized()
    {
        using var ui = new UiScene();
        Image image = ui.Box("Box", 0, 0, 100, 50, Color.White);
        image.SceneObject.AddComponent<CountingEffect>();

        for (int i = 0; i < 3; i++)
        {
            ui.Engine.Ui.BuildDrawList();
            ui.Test.Step();
        }
        int afterIdleFrames = image.RebuildCount;
        // A move changes where the mesh is drawn but not its shape, so the count must stay at 1.
        image.RectTransform.AnchoredPosition = new Vector2(10, 10);
        ui.Engine.Ui.BuildDrawList();
        int afterMove = image.RebuildCount;
        // The new colour costs one rebuild, and the second build finds nothing left to do, so the
        // count goes from 1 to 2 and not to 3.
        image.Color = Color.Red;
        ui.Engine.Ui.BuildDrawList();
        ui.Engine.Ui.BuildDrawList();
        int afterColour = image.RebuildCount;
        image.RectTransform.SizeDelta = new Vector2(120, 50);
        ui.Engine.Ui.BuildDrawList();

        Assert.Equal([1, 1, 2, 3], new[] { afterIdleFrames, afterMove, afterColour, image.RebuildCount });
        // The effect runs once per rebuild and not once per draw list: eight builds after at least
        // three steps give 3 calls.
        Assert.Equal(3, image.SceneObject.GetComponent<CountingEffect>()!.Calls);
    }

    [Fact]
    public void Mesh_effects_rewrite_the_triangles_on_every_rebuild_in_order()
    {
        using var ui = new UiScene();
        Image image = ui.Box("Box", 0, 0, 100, 50, Color.White);
        ShadowEffect shadow = image.SceneObject.AddComponent<ShadowEffect>();

        // Reading Vertices is enough to bring the mesh up to date, so no draw list is built in
        // this test.
        ReadOnlySpan<UiVertex> vertices = image.Vertices;

        // SetTriangles leaves three separate vertices per triangle: the box's two triangles make
        // 6, and the shadow copy doubles them to 12.
        Assert.Equal(12, vertices.Length);
        Assert.Equal(12, image.Indices.Length);
        // The shadow copy comes first, so it is drawn beneath the original.
        Assert.Equal(new Vector3(3, 47, 0), vertices[0].Position);
        Assert.Equal(new Color32(0, 0, 0, 255), vertices[0].Color);
        Assert.Equal(-1f, vertices[0].Uv3.X);
        // Vertex 6 is the first one after the copy, the box's upper-left corner at (0, 50). The
        // same corner in the shadow is (0 + 3, 50 - 3) = (3, 47), as checked for vertex 0.
        Assert.Equal(new Vector3(0, 50, 0), vertices[6].Position);

        // Turning the effect off must also cause a rebuild. Without it the image goes back to a
        // plain quad, whose 4 vertices are shared by both triangles.
        shadow.Enabled = false;

        Assert.Equal(4, image.Vertices.Length);
    }

    [Fact]
    public void A_failing_effect_is_logged_and_the_graphic_draws_nothing_until_fixed()
    {
        using var ui = new UiScene();
        Image image = ui.Box("Box", 0, 0, 100, 50, Color.White);
        FailingEffect effect = image.SceneObject.AddComponent<FailingEffect>();

        // The exception is caught during the build and logged with the object's name, so the call
        // returns normally with no triangles for this graphic.
        Assert.Equal(0, ui.Engine.Ui.BuildDrawList().Indices.Length);
        Assert.Contains(ui.Test.Logs, l => l.Message == "Building the mesh of 'Box' failed." && l.Exception?.Message == "no quad today");

        // The effect has to be gone before the next build, which then yields the 6 indices of a
        // plain quad.
        effect.DestroyImmediate();

        Assert.Equal(6, ui.Engine.Ui.BuildDrawList().Indices.Length);
    }

    [Fact]
    public void Materials_hold_named_properties_and_find_their_shader_by_name()
    {
        using var ui = new UiScene();
        Shader outline = ui.Engine.Ui.Shaders.Register("Text/Outline");
        var material = new Material(Shader.Find("Text/Outline")!);
        material.SetColor("_OutlineColor", Color.Red);
        material.SetFloat("_OutlineWidth", 2f);
        material.SetVector("_OutlineOffset", new Vector4(3, -3, 0, 0));
        var copy = new Material(material);
        // Set after copying, so it shows that the two materials hold separate values: the source
        // keeps 2 while the copy has 5.
        copy.SetFloat("_OutlineWidth", 5f);

        Assert.Same(outline, material.Shader);
        Assert.Null(Shader.Find("Missing/Shader"));
        Assert.Equal(Color.Red, copy.GetColor("_OutlineColor"));
        Assert.Equal(2f, material.GetFloat("_OutlineWidth"));
        Assert.Equal(5f, copy.GetFloat("_OutlineWidth"));
        Assert.Equal(new Vector4(3, -3, 0, 0), copy.GetVector("_OutlineOffset"));
        Assert.NotEqual(material.InstanceId, copy.InstanceId);
        Assert.True(material.HasProperty("_OutlineWidth"));
        Assert.False(material.HasProperty("_Missing"));
    }

    [Fact]
    public void Canvas_shader_channels_are_flags_of_texture_coordinate_channels()
    {
        using var ui = new UiScene();
        ui.Canvas.AdditionalShaderChannels |= ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3;

        // The three flags are 1, 2 and 4, which add up to 7.
        Assert.Equal(7, (int)ui.Canvas.AdditionalShaderChannels);
        Assert.Same(ui.Canvas, ui.Box("Box", 0, 0, 1, 1, Color.White).Canvas);
    }

    [Fact]
    public void A_nine_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        using var ui = new UiScene();
        Image image = ui.Box("Panel", 0, 0, 200, 100, Color.White);
        image.Texture = new Texture2D(40, 20);
        image.Type = ImageType.Sliced;
        // The border takes 10 units from the left and right and 5 from the top and bottom, leaving
        // a 180 by 90 middle.
        image.Border = new Vector4(10, 5, 10, 5);

        ReadOnlySpan<UiVertex> v = image.Vertices;

        // Nine quads of 4 vertices each, not shared between neighbours.
        Assert.Equal(36, v.Length);
        // Lower-left corner quad: 10 x 5 units showing the texture's bottom-left 10 x 5 pixels.
        Assert.Equal(new Vector3(0, 5, 0), v[0].Position);
        Assert.Equal(new Vector3(10, 0, 0), v[2].Position);
        // Texture V grows downwards: the bottom 5 of 20 pixel rows span 0.75 to 1, and the left 10
        // of 40 columns span 0 to 0.25.
        Assert.Equal(new Vector4(0, 0.75f, 0, 0), v[0].Uv0);
        Assert.Equal(new Vector4(0.25f, 1, 0, 0), v[2].Uv0);
        // The centre spans everything between the borders.
        Assert.Equal(new Vector3(10, 95, 0), v[16].Position);
        // The centre is the fifth quad, so it starts at vertex 4 x 4 = 16. Its right edge is 200 -
        // 10 = 190 and its top is 100 - 5 = 95.
        Assert.Equal(new Vector3(190, 5, 0), v[18].Position);
    }

    public sealed class CountingEffect : MeshEffect
    {
        public int Calls { get; private set; }

        public override void ModifyMesh(MeshBuilder mesh) => Calls++;
    }

    /// <summary>
    /// Throws on each rebuild while attached; the test looks for this message in the logged
    /// exception.
    /// </summary>
    public sealed class FailingEffect : MeshEffect
    {
        public override void ModifyMesh(MeshBuilder mesh) => throw new InvalidOperationException("no quad today");
    }

    /// <summary>Puts a black copy of the triangles, moved by (3, -3) and marked in channel 3, under the original.</summary>
    public sealed class ShadowEffect : MeshEffect
    {
        private readonly List<UiVertex> _text = [];

        public override void ModifyMesh(MeshBuilder mesh)
        {
            mesh.GetTriangles(_text);
            var all = new List<UiVertex>();
            foreach (UiVertex v in _text)
            {
                // Works on a copy of the vertex, so the entries in _text stay as they were for the
                // AddRange below.
                UiVertex s = v;
                s.Position += new Vector3(3, -3, 0);
                // Keeps the source alpha, so a faded graphic gets an equally faded shadow.
                s.Color = new Color32(0, 0, 0, v.Color.A);
                s.Uv3.X = -1;
                all.Add(s);
            }
            all.AddRange(_text);
            mesh.SetTriangles(all);
        }
    }
}
