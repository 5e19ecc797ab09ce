/*
 * Draws outlined text with a shader and vertex buffer of its own, beside the window library's
 * batch. TryLoad compiles the program once; then each Draw has Fill flatten the command's indexed
 * triangles into a staging array, EnsureBuffer make room on the GPU, and the same vertices drawn
 * in two passes selected by a uniform. The vertex layout is written down in Fill, in the attribute
 * list and in EnsureBuffer, and these must agree. Every call needs the window's OpenGL context, so
 * the object is loaded after the window opens and disposed before it closes.
 */
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Rendering;
using Raylib_cs;
using Color = Ovrane.Platform.Basics.Color;
using Material = Ovrane.Platform.Ui.Rendering.Material;
using RlShader = Raylib_cs.Shader;

namespace Ovrane.Platform.Backends.Window;

/// <summary>
/// The GPU program of the text outline shader. Each glyph quad comes widened by the outline
/// width, with the glyph's own atlas rectangle in texture channels 1 (minimum) and 2 (maximum);
/// the atlas is read only inside that rectangle, so a widened quad never shows a neighbour's
/// ink. The outline is the glyph's coverage dilated by a disc of the widening's radius, in
/// "_OutlineColor". Vertices with channel 3 x = -1 are the shadow copy: the shadow glyph in the
/// vertex colour over its ring in "_ShadowOutlineColor", cut out where the text itself (which
/// lies "_OutlineOffset" back from its shadow) fully covers it. A command is drawn twice: shadows and rings first,
/// then the glyphs, so no ring covers a neighbouring glyph. The headless backend's software
/// form draws the same.
/// </summary>
internal sealed class TextOutlineProgram : IDisposable
{
    /// <summary>
    /// WindowBackend registers this name with the UI's shaders and compares each command's shader
    /// name with it to route the command here, so both sides must use this constant.
    /// </summary>
    public const string ShaderName = "TextEffect/Text2D_Outline";

    // Position 2, texture coordinates 2, colour 4, glyph rectangle 2 + 2, shadow mark 1.
    private const int FloatsPerVertex = 13;
    /// <summary>
    /// Bytes from one vertex to the next: 13 floats of 4 bytes, 52.
    /// </summary>
    private const int Stride = FloatsPerVertex * sizeof(float);
    /// <summary>
    /// OpenGL's own token for 32-bit float components, as the attribute setup expects it.
    /// </summary>
    private const int GlFloat = 0x1406;

    /// <summary>
    /// Screen pixels count down from the top, so y is flipped: in an 800 pixel wide target x = 200
    /// becomes -0.5, and y = 0 becomes +1. The radius is how far a corner lies outside its glyph
    /// rectangle, in texels, averaged over both axes: a quad widened by 3 texels has corners 3 + 3
    /// outside, giving 3. All its corners agree, so interpolation keeps the value constant. The cap
    /// of 8 matches MAX_RADIUS below, which bounds the search loops.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec2 vertexRectMin;
        in vec2 vertexRectMax;
        in float vertexMark;
        uniform vec2 _ScreenSize;
        uniform vec2 _AtlasSize;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec2 rectMin;
        out vec2 rectMax;
        out float radius;
        out float mark;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            rectMin = vertexRectMin;
            rectMax = vertexRectMax;
            vec2 outside = max(max(vertexRectMin - vertexTexCoord, vertexTexCoord - vertexRectMax), vec2(0.0)) * _AtlasSize;
            radius = min(8.0, (outside.x + outside.y) * 0.5);
            mark = vertexMark;
            gl_Position = vec4(vertexPosition.x / _ScreenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / _ScreenSize.y * 2.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// In dilate a texel's weight fades over the last step: with r = 1.5, distance 1 counts fully,
    /// 2 counts half and 2.5 nothing. The derivatives are taken before any branch, since they are
    /// undefined in non-uniform control flow. Quads without a rectangle are plain: pass 0 discards
    /// them, so they blend once. A shadow pixel lays its fill over its ring, then divides by the
    /// joint alpha because the output is not premultiplied: fill 0.5 and ring 0.5 give alpha 0.75.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        in vec2 rectMin;
        in vec2 rectMax;
        in float radius;
        in float mark;
        uniform sampler2D texture0;
        uniform vec2 _AtlasSize;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        uniform vec4 _OutlineOffset;
        uniform vec4 _ShadowOutlineColor;
        uniform float _PixelsPerUnit;
        uniform int _Pass;
        out vec4 finalColor;
        const int MAX_RADIUS = 8;

        float glyph(vec2 uv)
        {
            if (uv.x < rectMin.x || uv.y < rectMin.y || uv.x >= rectMax.x || uv.y >= rectMax.y)
            {
                return 0.0;
            }
            return textureLod(texture0, uv, 0.0).a;
        }

        float dilate(vec2 uv, float r)
        {
            if (r < 0.01)
            {
                return 0.0;
            }
            int reach = int(ceil(r));
            vec2 texel = 1.0 / _AtlasSize;
            float best = 0.0;
            for (int j = -MAX_RADIUS; j <= MAX_RADIUS; j++)
            {
                if (abs(j) > reach) continue;
                for (int i = -MAX_RADIUS; i <= MAX_RADIUS; i++)
                {
                    if (abs(i) > reach) continue;
                    float w = clamp(r + 1.0 - length(vec2(float(i), float(j))), 0.0, 1.0);
                    if (w <= best) continue;
                    best = max(best, glyph(uv + vec2(float(i), float(j)) * texel) * w);
                }
            }
            return best;
        }

        void main()
        {
            vec2 perX = dFdx(fragUv);
            vec2 perY = dFdy(fragUv);
            bool hasRect = rectMax.x > rectMin.x && rectMax.y > rectMin.y;
            bool isShadow = mark < -0.5;
            if (!hasRect)
            {
                if (_Pass == 0) discard;
                finalColor = fragColor * textureLod(texture0, fragUv, 0.0);
                return;
            }
            if (_Pass == 1)
            {
                if (isShadow) discard;
                vec4 ink = textureLod(texture0, fragUv, 0.0);
                finalColor = vec4(fragColor.rgb * ink.rgb, fragColor.a * glyph(fragUv));
                return;
            }
            if (!isShadow)
            {
                float ringAlpha = dilate(fragUv, radius) * _OutlineColor.a * fragColor.a;
                if (ringAlpha <= 0.0) discard;
                finalColor = vec4(_OutlineColor.rgb, ringAlpha);
                return;
            }
            // The text's atlas point under this pixel: window y points up like canvas y, so the offset maps through the derivatives as it is.
            vec2 textUv = fragUv + (perX * _OutlineOffset.x + perY * _OutlineOffset.y) * _PixelsPerUnit;
            float textRadius = min(float(MAX_RADIUS), _OutlineWidth * _PixelsPerUnit * abs(perX.x) * _AtlasSize.x);
            float cover = max(glyph(textUv), dilate(textUv, textRadius) * _OutlineColor.a);
            if (cover >= 0.999) discard;
            vec3 shadowInk = textureLod(texture0, fragUv, 0.0).rgb;
            float fill = glyph(fragUv) * fragColor.a;
            float ring = dilate(fragUv, radius) * _ShadowOutlineColor.a * fragColor.a;
            float alpha = fill + ring * (1.0 - fill);
            if (alpha <= 0.0) discard;
            finalColor = vec4((fragColor.rgb * shadowInk * fill + _ShadowOutlineColor.rgb * ring * (1.0 - fill)) / alpha, alpha);
        }
        """;

    private readonly RlShader _shader;
    private readonly int _screenSize;
    private readonly int _atlasSize;
    private readonly int _texture;
    private readonly int _outlineColor;
    private readonly int _outlineWidth;
    private readonly int _outlineOffset;
    private readonly int _shadowOutlineColor;
    private readonly int _pixelsPerUnit;
    private readonly int _pass;
    /// <summary>
    /// Attribute locations in the order Fill writes the values; EnsureBuffer pairs them by index
    /// with its component counts.
    /// </summary>
    private readonly int[] _attributes;
    /// <summary>
    /// Zero until the first command with vertices is drawn; then it and the buffer are created and
    /// released together.
    /// </summary>
    private uint _vao;
    private uint _vbo;
    /// <summary>
    /// Size of the GPU buffer in vertices, not bytes or floats.
    /// </summary>
    private int _capacity;
    /// <summary>
    /// Staging array reused between commands. It only grows, so it may hold stale values past the
    /// current command's vertices.
    /// </summary>
    private float[] _data = [];

    private TextOutlineProgram(RlShader shader)
    {
        // Locations are looked up once, since they stay fixed after linking. A name the linker
        // dropped as unused yields -1, and OpenGL ignores a uniform set at -1.
        _shader = shader;
        _screenSize = Raylib.GetShaderLocation(shader, "_ScreenSize");
        _atlasSize = Raylib.GetShaderLocation(shader, "_AtlasSize");
        _texture = Raylib.GetShaderLocation(shader, "texture0");
        _outlineColor = Raylib.GetShaderLocation(shader, "_OutlineColor");
        _outlineWidth = Raylib.GetShaderLocation(shader, "_OutlineWidth");
        _outlineOffset = Raylib.GetShaderLocation(shader, "_OutlineOffset");
        _shadowOutlineColor = Raylib.GetShaderLocation(shader, "_ShadowOutlineColor");
        _pixelsPerUnit = Raylib.GetShaderLocation(shader, "_PixelsPerUnit");
        _pass = Raylib.GetShaderLocation(shader, "_Pass");
        _attributes =
        [
            Raylib.GetShaderLocationAttrib(shader, "vertexPosition"),
            Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord"),
            Raylib.GetShaderLocationAttrib(shader, "vertexColor"),
            Raylib.GetShaderLocationAttrib(shader, "vertexRectMin"),
            Raylib.GetShaderLocationAttrib(shader, "vertexRectMax"),
            Raylib.GetShaderLocationAttrib(shader, "vertexMark"),
        ];
    }

    /// <summary>Compiles the program; null when the window's OpenGL cannot run it (the text then draws without an outline).</summary>
    public static TextOutlineProgram? TryLoad()
    {
        RlShader shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // The library hands back its default shader when compiling or linking fails, and that one
        // passes as valid, so the id has to be compared too.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }
        return new TextOutlineProgram(shader);
    }

    /// <summary>Draws the command's triangles in screen pixels of a <paramref name="width"/> x <paramref name="height"/> target.</summary>
    public unsafe void Draw(UiDrawList list, DrawCommand command, uint textureId, int width, int height)
    {
        // Filling comes first, so a command without a whole triangle returns before it forces the
        // batch out.
        int count = Fill(list, command);
        if (count == 0)
        {
            return;
        }
        // What the immediate batch holds so far lies beneath this text.
        Rlgl.DrawRenderBatchActive();
        // Has to precede the upload, because growing replaces the buffer that the upload writes
        // to.
        EnsureBuffer(count);
        fixed (float* data = _data)
        {
            // Sends only the part just filled: 6 vertices are 312 bytes, however long the array
            // is.
            Rlgl.UpdateVertexBuffer(_vbo, data, count * Stride, 0);
        }

        // Uniforms go to the program in use, so it is enabled before any of them is set.
        Rlgl.EnableShader(_shader.Id);
        Material material = command.Material;
        SetVector2(_screenSize, width, height);
        SetVector2(_atlasSize, command.Texture.Width, command.Texture.Height);
        SetColor(_outlineColor, material.HasProperty("_OutlineColor") ? material.GetColor("_OutlineColor") : Color.Clear);
        SetFloat(_outlineWidth, material.GetFloat("_OutlineWidth"));
        System.Numerics.Vector4 offset = material.GetVector("_OutlineOffset");
        // Color serves here only as a carrier of four floats; the shader reads x and y as the
        // offset.
        SetColor(_outlineOffset, new Color(offset.X, offset.Y, offset.Z, offset.W));
        SetColor(_shadowOutlineColor, material.HasProperty("_ShadowOutlineColor") ? material.GetColor("_ShadowOutlineColor") : Color.Clear);
        // The shader multiplies both the offset and the outline width by this scale, so a command
        // that carries none falls back to one pixel per unit.
        SetFloat(_pixelsPerUnit, command.PixelsPerUnit > 0 ? command.PixelsPerUnit : 1f);
        // A sampler uniform takes a texture unit's number, not a texture id; the atlas is bound to
        // that same unit 0 just below.
        int slot = 0;
        Rlgl.SetUniform(_texture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        Rlgl.EnableVertexArray(_vao);
        // The whole command finishes pass 0 before pass 1 starts; drawing both per glyph would let
        // a later ring cover an earlier letter.
        for (int pass = 0; pass < 2; pass++)
        {
            Rlgl.SetUniform(_pass, &pass, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DrawVertexArray(0, count);
        }
        // Unbinds everything, so that the library's batch does not draw the next command with this
        // state.
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        // The buffers exist only if something was drawn. WindowBackend disposes this before
        // closing the window, as the deletions need its context.
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            _vao = 0;
            _vbo = 0;
        }
        Raylib.UnloadShader(_shader);
    }

    /// <summary>Writes the command's triangles, three vertices each, into the staging array; returns the vertex count.</summary>
    private int Fill(UiDrawList list, DrawCommand command)
    {
        ReadOnlySpan<DrawVertex> vertices = list.Vertices;
        ReadOnlySpan<int> indices = list.Indices;
        // Clamps a range that runs past the index list, then drops an incomplete triangle: start
        // 10 and count 12 in a list of 20 leave 10 indices, so 9 vertices. A start beyond the end
        // gives 0.
        int end = Math.Min(command.IndexStart + command.IndexCount, indices.Length);
        int count = Math.Max(0, end - command.IndexStart) / 3 * 3;
        // The old contents need not be copied, as every command is written from the start. The
        // floor of 1024 vertices spares small commands repeated allocations.
        if (_data.Length < count * FloatsPerVertex)
        {
            _data = new float[Math.Max(count, 1024) * FloatsPerVertex];
        }
        Span<float> data = _data;
        int at = 0;
        for (int i = command.IndexStart; i < command.IndexStart + count; i++)
        {
            // Shared corners are written out once per index, because the draw call uses no index
            // buffer. The order of the writes below is the attribute layout.
            ref readonly DrawVertex v = ref vertices[indices[i]];
            data[at++] = v.X;
            data[at++] = v.Y;
            data[at++] = v.U;
            data[at++] = v.V;
            // Bytes become 0 to 1 here, since the attribute is declared as floats without
            // normalisation.
            data[at++] = v.Color.R / 255f;
            data[at++] = v.Color.G / 255f;
            data[at++] = v.Color.B / 255f;
            data[at++] = v.Color.A / 255f;
            data[at++] = v.Uv1.X;
            data[at++] = v.Uv1.Y;
            data[at++] = v.Uv2.X;
            data[at++] = v.Uv2.Y;
            // Only x of the third channel is sent; the shader takes anything below -0.5 as the
            // shadow mark.
            data[at++] = v.Uv3.X;
        }
        return count;
    }

    private unsafe void EnsureBuffer(int count)
    {
        // A buffer that is large enough is kept with its attribute setup, so most draws only
        // upload.
        if (_vao != 0 && count <= _capacity)
        {
            return;
        }
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
        }
        // At least doubles, so slowly growing text does not reallocate each time: 300 vertices
        // give 1024, then 1500 give 2048, then 5000 give exactly 5000.
        _capacity = Math.Max(count, Math.Max(1024, _capacity * 2));
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        // Reserves space without data, for frequent updates. The new buffer stays bound, and the
        // attribute calls below record it in the vertex array.
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * Stride, true);
        // Floats per attribute, in the order of the location list; they must add up to
        // FloatsPerVertex.
        int[] sizes = [2, 2, 4, 2, 2, 1];
        int offset = 0;
        for (int k = 0; k < sizes.Length; k++)
        {
            // An attribute the linker dropped has no slot to set up, yet its floats are still in
            // the data, so the offset advances either way. The byte offsets run 0, 8, 16, 32, 40,
            // 48.
            if (_attributes[k] >= 0)
            {
                Rlgl.SetVertexAttribute((uint)_attributes[k], sizes[k], GlFloat, false, Stride, offset);
                Rlgl.EnableVertexAttribute((uint)_attributes[k]);
            }
            offset += sizes[k] * sizeof(float);
        }
        Rlgl.DisableVertexArray();
    }

    private static unsafe void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    private static unsafe void SetVector2(int location, float x, float y)
    {
        float* v = stackalloc float[2] { x, y };
        Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static unsafe void SetColor(int location, Color c)
    {
        // Components pass unscaled, unlike the byte colours of the vertices, which is also what
        // lets the offset travel through here.
        float* v = stackalloc float[4] { c.R, c.G, c.B, c.A };
        Rlgl.SetUniform(location, v, (int)ShaderUniformDataType.Vec4, 1);
    }
}
