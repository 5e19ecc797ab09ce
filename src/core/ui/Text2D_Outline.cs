/*
 * Turns a text's mesh into an outlined, optionally shadowed one and keeps the material that draws
 * it in step. Awake gives the graphic its material, asks the canvas for the extra texture channels
 * and pushes the settings. After that every property setter goes through Set, which writes the
 * material again and marks the mesh for a rebuild. ModifyMesh does the geometry: it takes the
 * triangles, widens them, recolours and displaces the shadow copy, applies the gradients and hands
 * back a single list. Outline width and colour settings reach the screen by two routes, vertices
 * and material properties, which have to agree.
 */
using System.Numerics;
using Ovrane.Core;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Elements;
using Ovrane.Platform.Ui.Rendering;

/// <summary>
/// An outline, an optional drop shadow with its own outline and optional vertical gradients for
/// a text. Every glyph quad is widened by the outline width; the shader "TextEffect/Text2D_Outline"
/// draws the ring inside the widened quad from the glyph's atlas rectangle, which each vertex
/// carries in texture channels 1 (minimum) and 2 (maximum). The shadow is a second, displaced
/// copy of the quads drawn first, marked by channel 3 x = -1. Each effect owns its material.
/// </summary>
public sealed class Text2D_Outline : MeshEffect
{
    /// <summary>
    /// Written by SetShaderParams; the names must match the properties the shader declares.
    /// </summary>
    private const string OutlineColorProperty = "_OutlineColor";
    private const string OutlineWidthProperty = "_OutlineWidth";
    private const string OutlineOffsetProperty = "_OutlineOffset";
    private const string ShadowOutlineColorProperty = "_ShadowOutlineColor";
    private const string ShadowOutlineWidthProperty = "_ShadowOutlineWidth";

    private static readonly string sOutlineShader = "TextEffect/Text2D_Outline";

    [SceneField]
    private bool bUseTextGradient;

    [SceneField]
    private Gradient? textGradient;

    [SceneField]
    private Color outlineColor = Color.White;

    /// <summary>
    /// In the units of the vertex positions. It is used twice, to widen the quads and as a material
    /// property, so both must see the same value.
    /// </summary>
    [SceneField]
    private float outlineWidth;

    [SceneField]
    private bool bUseShadow;

    /// <summary>
    /// True gives the shadow the alpha of the gradient's first key alone; false multiplies that
    /// alpha by the vertex's own, so a faded text has a faded shadow.
    /// </summary>
    [SceneField]
    private bool bShadowAlphaStand;

    [SceneField]
    private bool bUseShadowGradient;

    /// <summary>
    /// Needed whenever the shadow is on, even with bUseShadowGradient off, because its first key
    /// supplies the base colour.
    /// </summary>
    [SceneField]
    private Gradient? shadowGradient;

    [SceneField]
    private Color shadowOutlineColor = Color.White;

    [SceneField]
    private Vector2 shadowOutlineOffset;

    [SceneField]
    private float shadowOutlineWidth;

    /// <summary>
    /// Set only where Awake makes a material, and compared there with the graphic's current one to
    /// decide whether to make it.
    /// </summary>
    private int iMatHash;

    /// <summary>
    /// Working lists kept between mesh builds. At the end of a build _shadowVerts holds the whole
    /// output, shadow and text.
    /// </summary>
    private readonly List<UiVertex> _textVerts = [];
    private readonly List<UiVertex> _shadowVerts = [];

    [SceneIgnore]
    public bool BUseTextGradient { get => bUseTextGradient; set => Set(ref bUseTextGradient, value); }

    [SceneIgnore]
    public Gradient? TextGradient { get => textGradient; set => Set(ref textGradient, value); }

    [SceneIgnore]
    public Color OutlineColor { get => outlineColor; set => Set(ref outlineColor, value); }

    [SceneIgnore]
    public float OutlineWidth { get => outlineWidth; set => Set(ref outlineWidth, value); }

    [SceneIgnore]
    public bool BUseShadow { get => bUseShadow; set => Set(ref bUseShadow, value); }

    [SceneIgnore]
    public bool BShadowAlphaStand { get => bShadowAlphaStand; set => Set(ref bShadowAlphaStand, value); }

    [SceneIgnore]
    public bool BUseShadowGradient { get => bUseShadowGradient; set => Set(ref bUseShadowGradient, value); }

    [SceneIgnore]
    public Gradient? ShadowGradient { get => shadowGradient; set => Set(ref shadowGradient, value); }

    [SceneIgnore]
    public Color ShadowOutlineColor { get => shadowOutlineColor; set => Set(ref shadowOutlineColor, value); }

    [SceneIgnore]
    public Vector2 ShadowOutlineOffset { get => shadowOutlineOffset; set => Set(ref shadowOutlineOffset, value); }

    [SceneIgnore]
    public float ShadowOutlineWidth { get => shadowOutlineWidth; set => Set(ref shadowOutlineWidth, value); }

    /// <summary>The identity of the material this effect made for its graphic; 0 before it made one.</summary>
    public int MaterialId => iMatHash;

    /// <summary>
    /// The mesh is written only by the last statement, so the exception below leaves it as it came.
    /// </summary>
    public override void ModifyMesh(MeshBuilder mesh)
    {
        mesh.GetTriangles(_textVerts);
        _ProcessVertices(_textVerts, outlineWidth);
        // Cleared even without a shadow: the text is appended to this list below, and leftovers of
        // the previous build would be drawn again.
        _shadowVerts.Clear();
        if (bUseShadow)
        {
            // A missing gradient counts as one without keys.
            GradientColorKey[] keys = shadowGradient?.ColorKeys ?? [];
            if (keys.Length == 0)
            {
                throw new InvalidOperationException($"The shadow of '{SceneObject.Name}' takes its colour from the first colour key of the shadow gradient, which has none.");
            }
            // Read from the mesh again, which still holds the unwidened quads, so the shadow gets
            // its own width instead of adding it to the text's.
            mesh.GetTriangles(_shadowVerts);
            _ProcessVertices(_shadowVerts, shadowOutlineWidth);
            ApplayShadow(_shadowVerts, keys[0].Color.ToColor32());
            // Runs after ApplayShadow, so the gradient replaces the base colour but multiplies the
            // alpha that step left.
            if (bUseShadowGradient)
            {
                ApplyGradient(_shadowVerts, shadowGradient!);
            }
        }
        // A missing text gradient is skipped and leaves the vertex colours alone, whereas a
        // missing shadow gradient throws.
        if (bUseTextGradient && textGradient is not null)
        {
            ApplyGradient(_textVerts, textGradient);
        }
        // Shadow first, so that it lies beneath the text.
        _shadowVerts.AddRange(_textVerts);
        mesh.SetTriangles(_shadowVerts);
    }

    protected override void Awake()
    {
        Graphic? graphic = Graphic;
        // With no material on the graphic the left side is null, which differs from the initial 0,
        // so a material is made.
        if (graphic is not null && graphic.Material?.InstanceId != iMatHash)
        {
            Shader? shader = Shader.Find(sOutlineShader);
            if (shader is null)
            {
                Engine.Logger.Error($"The shader \"{sOutlineShader}\" is not known to this engine; '{SceneObject.Name}' draws without an outline.");
            }
            else
            {
                var material = new Material(shader);
                graphic.Material = material;
                iMatHash = material.InstanceId;
            }
        }
        // Without the shader, a graphic that has some other material still passes and receives the
        // settings; one with no material stops here.
        if (!CheckShader())
        {
            return;
        }
        SetShaderChannels();
        SetShaderParams();
        _Refresh();
    }

    /// <summary>
    /// The graphic may outlive this effect, so the material is taken off it; one already destroyed
    /// is left alone.
    /// </summary>
    protected override void OnDestroy()
    {
        Graphic? graphic = Graphic;
        if (graphic is not null && !graphic.IsDestroyed)
        {
            graphic.Material = null;
        }
    }

    /// <summary>
    /// Tests only that there is a graphic with a material; which shader the material uses is not
    /// looked at.
    /// </summary>
    private bool CheckShader()
    {
        Graphic? graphic = Graphic;
        if (graphic is null)
        {
            Engine.Logger.Error("No Graphic Component !");
            return false;
        }
        if (graphic.Material is null)
        {
            Engine.Logger.Error("No Material !");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Channels 1 and 2 carry the glyph's atlas rectangle and channel 3 the shadow mark. They are
    /// added to the canvas's flags, so channels that others asked for stay on.
    /// </summary>
    private void SetShaderChannels()
    {
        Canvas? canvas = Graphic?.Canvas;
        if (canvas is null)
        {
            return;
        }
        const ShaderChannels needed = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3;
        if ((canvas.AdditionalShaderChannels & needed) != needed)
        {
            canvas.AdditionalShaderChannels |= needed;
        }
    }

    private void SetShaderParams()
    {
        Material? material = Graphic?.Material;
        if (material is null)
        {
            return;
        }
        material.SetColor(OutlineColorProperty, outlineColor);
        material.SetFloat(OutlineWidthProperty, outlineWidth);
        material.SetVector(OutlineOffsetProperty, new Vector4(shadowOutlineOffset.X, shadowOutlineOffset.Y, 0, 0));
        material.SetColor(ShadowOutlineColorProperty, shadowOutlineColor);
        material.SetFloat(ShadowOutlineWidthProperty, shadowOutlineWidth);
    }

    /// <summary>
    /// Both steps are needed: the material holds colours and widths, but positions, shadow and
    /// gradients are worked out only in ModifyMesh.
    /// </summary>
    private void _Refresh()
    {
        SetShaderParams();
        Graphic?.SetVerticesDirty();
    }

    /// <summary>
    /// Does not compare values, so setting an equal one also causes a rebuild. Changing the keys of
    /// an assigned gradient in place does not pass through here.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        field = value;
        if (Graphic is not null)
        {
            _Refresh();
        }
    }

    /// <summary>
    /// Works on a plain triangle list and expects the first two edges of each triangle to be sides
    /// of the quad, not its diagonal. Both halves of an upright quad then have the same bounding
    /// box and centre, so their shared corners move alike and no gap opens.
    /// </summary>
    private static void _ProcessVertices(List<UiVertex> lVerts, float outlineWidth)
    {
        for (int i = 0; i + 2 < lVerts.Count; i += 3)
        {
            UiVertex v1 = lVerts[i], v2 = lVerts[i + 1], v3 = lVerts[i + 2];
            Vector2 p1 = Flat(v1.Position), p2 = Flat(v2.Position), p3 = Flat(v3.Position);
            Vector2 min = _Min(p1, p2, p3), max = _Max(p1, p2, p3);
            Vector2 centre = (min + max) * 0.5f;

            Vector2 pos1 = p2 - p1, pos2 = p3 - p2;
            Vector2 uv1 = UvOf(v1), uv2 = UvOf(v2), uv3 = UvOf(v3);
            Vector2 triX, triY, uvX, uvY;
            // Picks the more horizontal edge by direction, not by length. For a slanted narrow
            // glyph with sides (4,20) and (3,0), raw X would pick the first, 4 against 3; the unit
            // vectors give about 0.2 against 1 and pick the second.
            if (MathF.Abs(Unit(pos1).X) > MathF.Abs(Unit(pos2).X))
            {
                triX = pos1;
                triY = pos2;
                uvX = uv2 - uv1;
                uvY = uv3 - uv2;
            }
            else
            {
                triX = pos2;
                triY = pos1;
                uvX = uv3 - uv2;
                uvY = uv2 - uv1;
            }
            // Taken before widening, so it is the glyph's own atlas rectangle.
            Vector2 uvMin = _Min(uv1, uv2, uv3), uvMax = _Max(uv1, uv2, uv3);
            Vector2 offset = Vector2.Zero;
            lVerts[i] = _SetNewPosAndUV(v1, outlineWidth, centre, triX, triY, uvX, uvY, uvMin, uvMax, offset);
            lVerts[i + 1] = _SetNewPosAndUV(v2, outlineWidth, centre, triX, triY, uvX, uvY, uvMin, uvMax, offset);
            lVerts[i + 2] = _SetNewPosAndUV(v3, outlineWidth, centre, triX, triY, uvX, uvY, uvMin, uvMax, offset);
        }
    }

    /// <summary>
    /// Moves one corner outwards and its texture coordinate by the same proportion, so the glyph
    /// keeps its size inside the larger quad. With width 2, corner (0,0) of a 10 by 20 quad goes to
    /// (-2,-2); if the texture spans 0.1 across those 10 units, its U moves by 0.1 / 10 * -2 =
    /// -0.02. The sign factor cancels the edge's direction, so the quad's other triangle, whose
    /// edges run backwards, gets the same shift.
    /// </summary>
    private static UiVertex _SetNewPosAndUV(UiVertex pVertex, float pOutLineWidth, Vector2 pPosCenter, Vector2 pTriangleX, Vector2 pTriangleY,
        Vector2 pUVX, Vector2 pUVY, Vector2 pUVOriginMin, Vector2 pUVOriginMax, Vector2 pOffset)
    {
        _ = pOffset;
        Vector3 position = pVertex.Position;
        float dx = position.X > pPosCenter.X ? pOutLineWidth : -pOutLineWidth;
        float dy = position.Y > pPosCenter.Y ? pOutLineWidth : -pOutLineWidth;
        position.X += dx;
        position.Y += dy;
        pVertex.Position = position;

        // A degenerate triangle (a line break's quad) has no texture direction to widen along.
        Vector2 shiftX = pTriangleX.Length() > 0 ? pUVX / pTriangleX.Length() * dx * (pTriangleX.X > 0 ? 1 : -1) : Vector2.Zero;
        Vector2 shiftY = pTriangleY.Length() > 0 ? pUVY / pTriangleY.Length() * dy * (pTriangleY.Y > 0 ? 1 : -1) : Vector2.Zero;
        Vector4 uv = pVertex.Uv0;
        uv.X += shiftX.X + shiftY.X;
        uv.Y += shiftX.Y + shiftY.Y;
        pVertex.Uv0 = uv;
        // Equal on all three vertices, so interpolation leaves the rectangle constant across the
        // triangle.
        pVertex.Uv1 = new Vector4(pUVOriginMin.X, pUVOriginMin.Y, 0, 0);
        pVertex.Uv2 = new Vector4(pUVOriginMax.X, pUVOriginMax.Y, 0, 0);
        return pVertex;
    }

    private void ApplayShadow(List<UiVertex> _lShadowVerts, Color32 _color)
    {
        for (int i = 0; i < _lShadowVerts.Count; i++)
        {
            UiVertex v = _lShadowVerts[i];
            v.Position = new Vector3(v.Position.X + shadowOutlineOffset.X, v.Position.Y + shadowOutlineOffset.Y, v.Position.Z);
            // For example, 128 and 128 multiply to 128 * 128 / 255 = 64.
            byte alpha = bShadowAlphaStand ? _color.A : (byte)(v.Color.A * _color.A / 255);
            v.Color = new Color32(_color.R, _color.G, _color.B, alpha);
            // Only X is replaced; text vertices keep channel 3 as the mesh delivered it.
            v.Uv3 = new Vector4(-1, v.Uv3.Y, v.Uv3.Z, v.Uv3.W);
            _lShadowVerts[i] = v;
        }
    }

    /// <summary>
    /// Spans the whole list from its highest to its lowest vertex, not each line or glyph, and
    /// includes the outline's widening.
    /// </summary>
    private static void ApplyGradient(List<UiVertex> _verts, Gradient _gradient)
    {
        if (_verts.Count == 0)
        {
            return;
        }
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (UiVertex v in _verts)
        {
            top = MathF.Max(top, v.Position.Y);
            bottom = MathF.Min(bottom, v.Position.Y);
        }
        for (int i = 0; i < _verts.Count; i++)
        {
            UiVertex v = _verts[i];
            // 0 is the top and 1 the bottom: with top 30 and bottom 10, a vertex at 25 evaluates
            // at 5 / 20 = 0.25.
            Color32 c = _gradient.Evaluate((top - v.Position.Y) / (top - bottom)).ToColor32();
            // Red, green and blue are replaced, so colours set within the text are lost; alpha is
            // multiplied, so fading survives.
            v.Color = new Color32(c.R, c.G, c.B, (byte)(c.A * v.Color.A / 255));
            _verts[i] = v;
        }
    }

    private static float _Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));

    private static float _Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));

    /// <summary>
    /// Componentwise, so the result need not be one of the points: (0,5), (3,1) and (2,2) give
    /// (0,1).
    /// </summary>
    private static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => new(_Min(a.X, b.X, c.X), _Min(a.Y, b.Y, c.Y));

    private static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => new(_Max(a.X, b.X, c.X), _Max(a.Y, b.Y, c.Y));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static Vector2 UvOf(in UiVertex v) => new(v.Uv0.X, v.Uv0.Y);

    /// <summary>
    /// A zero edge gives zero instead of NaN, which keeps the comparison of edge directions valid
    /// for degenerate triangles.
    /// </summary>
    private static Vector2 Unit(Vector2 v)
    {
        float length = v.Length();
        return length > 0 ? v / length : Vector2.Zero;
    }
}
