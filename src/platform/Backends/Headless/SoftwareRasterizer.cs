using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Backends.Headless;

/// <summary>
/// Draws a draw list into an RGBA buffer in software, the way the window's GPU pipeline does:
/// each triangle covers the pixels whose centres lie inside it (edges shared by two triangles
/// are drawn once, by the top-left rule), texture coordinates and colours are interpolated
/// across it, the texture is sampled with its filter, and the result is blended over the
/// buffer by its alpha.
/// </summary>
public static class SoftwareRasterizer
{
    /// <summary>Fills the buffer with one colour.</summary>
    public static void Clear(Span<byte> rgba, Color32 color)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            rgba[i] = color.R;
            rgba[i + 1] = color.G;
            rgba[i + 2] = color.B;
            rgba[i + 3] = color.A;
        }
    }

    /// <summary>Draws every triangle of <paramref name="list"/> into a <paramref name="width"/> x <paramref name="height"/> buffer.</summary>
    public static void Draw(UiDrawList list, Span<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"A {width} x {height} target needs {width * height * 4} bytes.", nameof(rgba));
        }
        ReadOnlySpan<DrawVertex> vertices = list.Vertices;
        ReadOnlySpan<int> indices = list.Indices;
        foreach (DrawCommand command in list.Commands)
        {
            if (command.Material.Shader.Name == TextOutlineRasterizer.ShaderName)
            {
                TextOutlineRasterizer.Draw(list, command, rgba, width, height);
                continue;
            }
            int end = command.IndexStart + command.IndexCount;
            for (int i = command.IndexStart; i + 2 < end && i + 2 < indices.Length; i += 3)
            {
                DrawTriangle(vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], command.Texture, rgba, width, height);
            }
        }
    }

    private static void DrawTriangle(DrawVertex a, DrawVertex b, DrawVertex c, Texture2D texture, Span<byte> target, int width, int height)
    {
        float area = Edge(a.X, a.Y, b.X, b.Y, c.X, c.Y);
        if (area == 0 || float.IsNaN(area))
        {
            return;
        }
        // Wind every triangle the same way so one inside test fits all.
        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (minX > maxX || minY > maxY)
        {
            return;
        }
        bool topLeftA = IsTopLeft(b, c), topLeftB = IsTopLeft(c, a), topLeftC = IsTopLeft(a, b);
        bool flat = a.Color == b.Color && b.Color == c.Color;
        bool white = texture == Texture2D.White;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            int row = y * width * 4;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = Edge(b.X, b.Y, c.X, c.Y, px, py);
                float w1 = Edge(c.X, c.Y, a.X, a.Y, px, py);
                float w2 = Edge(a.X, a.Y, b.X, b.Y, px, py);
                if (!Inside(w0, topLeftA) || !Inside(w1, topLeftB) || !Inside(w2, topLeftC))
                {
                    continue;
                }
                w0 /= area;
                w1 /= area;
                w2 /= area;
                float r, g, bl, al;
                if (flat)
                {
                    r = a.Color.R;
                    g = a.Color.G;
                    bl = a.Color.B;
                    al = a.Color.A;
                }
                else
                {
                    r = a.Color.R * w0 + b.Color.R * w1 + c.Color.R * w2;
                    g = a.Color.G * w0 + b.Color.G * w1 + c.Color.G * w2;
                    bl = a.Color.B * w0 + b.Color.B * w1 + c.Color.B * w2;
                    al = a.Color.A * w0 + b.Color.A * w1 + c.Color.A * w2;
                }
                if (!white)
                {
                    float u = a.U * w0 + b.U * w1 + c.U * w2;
                    float v = a.V * w0 + b.V * w1 + c.V * w2;
                    Sample(texture, u, v, out float tr, out float tg, out float tb, out float ta);
                    r *= tr;
                    g *= tg;
                    bl *= tb;
                    al *= ta;
                }
                Blend(target, row + x * 4, r, g, bl, al);
            }
        }
    }

    internal static float Edge(float ax, float ay, float bx, float by, float px, float py) =>
        (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    // Pixel centres exactly on an edge belong to the triangle only for top and left edges, so two
    // triangles that share an edge never both blend the same pixel. With y down and the inside
    // on the positive side, a top edge is horizontal running right and a left edge runs up.
    internal static bool IsTopLeft(DrawVertex from, DrawVertex to)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        return (dy == 0 && dx > 0) || dy < 0;
    }

    internal static bool Inside(float w, bool topLeft) => w > 0 || (w == 0 && topLeft);

    /// <summary>Samples the texture at (u, v) in 0..1, (0, 0) being the top-left corner; channels come back in 0..1.</summary>
    internal static void Sample(Texture2D texture, float u, float v, out float r, out float g, out float b, out float a)
    {
        byte[] px = texture.Pixels;
        int w = texture.Width, h = texture.Height;
        if (texture.Filter == TextureFilter.Point)
        {
            int x = Math.Clamp((int)MathF.Floor(u * w), 0, w - 1);
            int y = Math.Clamp((int)MathF.Floor(v * h), 0, h - 1);
            int i = (y * w + x) * 4;
            r = px[i] / 255f;
            g = px[i + 1] / 255f;
            b = px[i + 2] / 255f;
            a = px[i + 3] / 255f;
            return;
        }
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        int x1 = Math.Clamp(x0 + 1, 0, w - 1), y1 = Math.Clamp(y0 + 1, 0, h - 1);
        x0 = Math.Clamp(x0, 0, w - 1);
        y0 = Math.Clamp(y0, 0, h - 1);
        int i00 = (y0 * w + x0) * 4, i10 = (y0 * w + x1) * 4, i01 = (y1 * w + x0) * 4, i11 = (y1 * w + x1) * 4;
        float k00 = (1 - tx) * (1 - ty), k10 = tx * (1 - ty), k01 = (1 - tx) * ty, k11 = tx * ty;
        r = (px[i00] * k00 + px[i10] * k10 + px[i01] * k01 + px[i11] * k11) / 255f;
        g = (px[i00 + 1] * k00 + px[i10 + 1] * k10 + px[i01 + 1] * k01 + px[i11 + 1] * k11) / 255f;
        b = (px[i00 + 2] * k00 + px[i10 + 2] * k10 + px[i01 + 2] * k01 + px[i11 + 2] * k11) / 255f;
        a = (px[i00 + 3] * k00 + px[i10 + 3] * k10 + px[i01 + 3] * k01 + px[i11 + 3] * k11) / 255f;
    }

    /// <summary>Blends a colour with channels in 0..255 (alpha scaled the same) over the pixel at <paramref name="i"/>.</summary>
    internal static void Blend(Span<byte> target, int i, float r, float g, float b, float a)
    {
        float alpha = a / 255f;
        if (alpha <= 0f)
        {
            return;
        }
        float keep = 1f - alpha;
        target[i] = (byte)Math.Clamp((int)(r * alpha + target[i] * keep + 0.5f), 0, 255);
        target[i + 1] = (byte)Math.Clamp((int)(g * alpha + target[i + 1] * keep + 0.5f), 0, 255);
        target[i + 2] = (byte)Math.Clamp((int)(b * alpha + target[i + 2] * keep + 0.5f), 0, 255);
        target[i + 3] = (byte)Math.Clamp((int)(a + target[i + 3] * keep + 0.5f), 0, 255);
    }
}
