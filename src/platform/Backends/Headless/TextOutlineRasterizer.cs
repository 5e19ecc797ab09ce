using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Backends.Headless;

/// <summary>
/// The software form of the text outline shader, drawing what the window's GPU program draws.
/// Each glyph quad comes widened by the outline width, with the glyph's own atlas rectangle in
/// texture channels 1 (minimum) and 2 (maximum); the atlas is read only inside that rectangle,
/// so the widened quad never shows a neighbour's ink. The outline is the glyph's coverage
/// dilated by a disc of the widening's radius, in "_OutlineColor". Vertices with channel 3
/// x = -1 are the shadow copy: the shadow glyph in the vertex colour over its ring in
/// "_ShadowOutlineColor", cut out where the text itself (which lies "_OutlineOffset" back from its shadow) fully
/// covers it, so translucent text never shows its own shadow through.
/// </summary>
/// <remarks>
/// A command is drawn in two passes: first every shadow and every outline ring, then every
/// glyph, so that a ring never covers the neighbouring glyph and each ring stays even. Quads
/// without a rectangle (the canvas passes no channels, or the text has no effect) draw like
/// the default shader, in the second pass.
/// </remarks>
internal static class TextOutlineRasterizer
{
    public const string ShaderName = "TextEffect/Text2D_Outline";

    /// <summary>The largest ring radius drawn, in atlas texels; wider outlines are cut to it.</summary>
    public const int MaxRadius = 8;

    public static void Draw(UiDrawList list, DrawCommand command, Span<byte> rgba, int width, int height)
    {
        var uniforms = new OutlineUniforms(command.Material, command.PixelsPerUnit);
        ReadOnlySpan<DrawVertex> vertices = list.Vertices;
        ReadOnlySpan<int> indices = list.Indices;
        int end = command.IndexStart + command.IndexCount;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = command.IndexStart; i + 2 < end && i + 2 < indices.Length; i += 3)
            {
                DrawTriangle(vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], command.Texture, uniforms, pass, rgba, width, height);
            }
        }
    }

    private static void DrawTriangle(DrawVertex a, DrawVertex b, DrawVertex c, Texture2D texture, in OutlineUniforms u, int pass, Span<byte> target, int width, int height)
    {
        float area = SoftwareRasterizer.Edge(a.X, a.Y, b.X, b.Y, c.X, c.Y);
        if (area == 0 || float.IsNaN(area))
        {
            return;
        }
        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }
        var triangle = new Triangle(a, b, c, texture, u);
        if (!triangle.DrawsIn(pass))
        {
            return;
        }
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        bool topLeftA = SoftwareRasterizer.IsTopLeft(b, c), topLeftB = SoftwareRasterizer.IsTopLeft(c, a), topLeftC = SoftwareRasterizer.IsTopLeft(a, b);
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            int row = y * width * 4;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = SoftwareRasterizer.Edge(b.X, b.Y, c.X, c.Y, px, py);
                float w1 = SoftwareRasterizer.Edge(c.X, c.Y, a.X, a.Y, px, py);
                float w2 = SoftwareRasterizer.Edge(a.X, a.Y, b.X, b.Y, px, py);
                if (!SoftwareRasterizer.Inside(w0, topLeftA) || !SoftwareRasterizer.Inside(w1, topLeftB) || !SoftwareRasterizer.Inside(w2, topLeftC))
                {
                    continue;
                }
                w0 /= area;
                w1 /= area;
                w2 /= area;
                var colour = new Vector4(
                    a.Color.R * w0 + b.Color.R * w1 + c.Color.R * w2,
                    a.Color.G * w0 + b.Color.G * w1 + c.Color.G * w2,
                    a.Color.B * w0 + b.Color.B * w1 + c.Color.B * w2,
                    a.Color.A * w0 + b.Color.A * w1 + c.Color.A * w2) / 255f;
                var uv = new Vector2(a.U * w0 + b.U * w1 + c.U * w2, a.V * w0 + b.V * w1 + c.V * w2);
                Vector4 result = triangle.Shade(pass, uv, colour);
                if (result.W > 0f)
                {
                    SoftwareRasterizer.Blend(target, row + x * 4, result.X * 255f, result.Y * 255f, result.Z * 255f, result.W * 255f);
                }
            }
        }
    }

    /// <summary>The material's properties as the shader reads them.</summary>
    private readonly struct OutlineUniforms(Material material, float pixelsPerUnit)
    {
        public readonly Vector4 Outline = ToVector(material.HasProperty("_OutlineColor") ? material.GetColor("_OutlineColor") : Color.Clear);
        public readonly float OutlineWidth = material.GetFloat("_OutlineWidth");
        public readonly Vector2 Offset = new(material.GetVector("_OutlineOffset").X, material.GetVector("_OutlineOffset").Y);
        public readonly Vector4 ShadowOutline = ToVector(material.HasProperty("_ShadowOutlineColor") ? material.GetColor("_ShadowOutlineColor") : Color.Clear);
        public readonly float PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;

        private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    }

    /// <summary>What is constant over one triangle: its glyph rectangle, ring radius, kind, and the atlas step per screen pixel.</summary>
    private readonly struct Triangle
    {
        private readonly Texture2D _texture;
        private readonly OutlineUniforms _u;
        private readonly Vector2 _rectMin;
        private readonly Vector2 _rectMax;
        private readonly bool _hasRect;
        private readonly bool _isShadow;
        private readonly float _radius;
        private readonly float _textRadius;
        private readonly Vector2 _textOffset;

        public Triangle(DrawVertex a, DrawVertex b, DrawVertex c, Texture2D texture, in OutlineUniforms u)
        {
            _texture = texture;
            _u = u;
            _rectMin = new Vector2(a.Uv1.X, a.Uv1.Y);
            _rectMax = new Vector2(a.Uv2.X, a.Uv2.Y);
            _hasRect = _rectMax.X > _rectMin.X && _rectMax.Y > _rectMin.Y;
            _isShadow = a.Uv3.X < -0.5f;
            var size = new Vector2(texture.Width, texture.Height);
            Vector2 uvA = new(a.U, a.V);
            Vector2 outside = Vector2.Max(Vector2.Max(_rectMin - uvA, uvA - _rectMax), Vector2.Zero) * size;
            _radius = Math.Min(MaxRadius, (outside.X + outside.Y) * 0.5f);

            // The atlas step per screen pixel (y down), from the affine map of the triangle.
            float x1 = b.X - a.X, y1 = b.Y - a.Y, x2 = c.X - a.X, y2 = c.Y - a.Y;
            float det = x1 * y2 - x2 * y1;
            Vector2 du = new(b.U - a.U, c.U - a.U), dv = new(b.V - a.V, c.V - a.V);
            Vector2 perX = det != 0 ? new Vector2((du.X * y2 - du.Y * y1) / det, (dv.X * y2 - dv.Y * y1) / det) : Vector2.Zero;
            Vector2 perY = det != 0 ? new Vector2((du.Y * x1 - du.X * x2) / det, (dv.Y * x1 - dv.X * x2) / det) : Vector2.Zero;
            float ppu = u.PixelsPerUnit;
            _textRadius = Math.Min(MaxRadius, u.OutlineWidth * ppu * MathF.Abs(perX.X) * texture.Width);
            // The text's atlas point under this pixel lies the shadow's offset further on; canvas y points up, screen y down.
            _textOffset = perX * (u.Offset.X * ppu) - perY * (u.Offset.Y * ppu);
        }

        public bool DrawsIn(int pass) => pass == 0 ? _hasRect : !(_hasRect && _isShadow);

        public Vector4 Shade(int pass, Vector2 uv, Vector4 colour)
        {
            if (!_hasRect)
            {
                SoftwareRasterizer.Sample(_texture, uv.X, uv.Y, out float r, out float g, out float b, out float al);
                return colour * new Vector4(r, g, b, al);
            }
            if (pass == 1)
            {
                float glyph = Glyph(uv, out Vector3 ink);
                return new Vector4(colour.X * ink.X, colour.Y * ink.Y, colour.Z * ink.Z, colour.W * glyph);
            }
            if (!_isShadow)
            {
                return new Vector4(_u.Outline.X, _u.Outline.Y, _u.Outline.Z, Dilate(uv, _radius) * _u.Outline.W * colour.W);
            }
            Vector2 textUv = uv + _textOffset;
            float cover = MathF.Max(Glyph(textUv, out _), Dilate(textUv, _textRadius) * _u.Outline.W);
            if (cover >= 0.999f)
            {
                return Vector4.Zero;
            }
            float fill = Glyph(uv, out Vector3 shadowInk) * colour.W;
            float ring = Dilate(uv, _radius) * _u.ShadowOutline.W * colour.W;
            float alpha = fill + ring * (1f - fill);
            if (alpha <= 0f)
            {
                return Vector4.Zero;
            }
            Vector3 rgb = (new Vector3(colour.X, colour.Y, colour.Z) * shadowInk * fill + new Vector3(_u.ShadowOutline.X, _u.ShadowOutline.Y, _u.ShadowOutline.Z) * ring * (1f - fill)) / alpha;
            return new Vector4(rgb, alpha);
        }

        /// <summary>The glyph's alpha at <paramref name="uv"/>, and its colour; nothing outside the glyph's rectangle.</summary>
        private float Glyph(Vector2 uv, out Vector3 ink)
        {
            if (uv.X < _rectMin.X || uv.Y < _rectMin.Y || uv.X >= _rectMax.X || uv.Y >= _rectMax.Y)
            {
                ink = Vector3.One;
                return 0f;
            }
            SoftwareRasterizer.Sample(_texture, uv.X, uv.Y, out float r, out float g, out float b, out float a);
            ink = new Vector3(r, g, b);
            return a;
        }

        /// <summary>The glyph's coverage grown by a disc of <paramref name="radius"/> texels; nothing when the radius is under a hundredth.</summary>
        private float Dilate(Vector2 uv, float radius)
        {
            if (radius < 0.01f)
            {
                return 0f;
            }
            int reach = (int)MathF.Ceiling(radius);
            float texelU = 1f / _texture.Width, texelV = 1f / _texture.Height;
            float best = 0f;
            for (int j = -reach; j <= reach; j++)
            {
                for (int i = -reach; i <= reach; i++)
                {
                    float weight = Math.Clamp(radius + 1f - MathF.Sqrt(i * i + j * j), 0f, 1f);
                    if (weight <= best)
                    {
                        continue;
                    }
                    float a = Glyph(new Vector2(uv.X + i * texelU, uv.Y + j * texelV), out _) * weight;
                    if (a > best)
                    {
                        best = a;
                        if (best >= 1f)
                        {
                            return 1f;
                        }
                    }
                }
            }
            return best;
        }
    }
}
