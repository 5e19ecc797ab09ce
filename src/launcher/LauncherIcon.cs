using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Launcher;

/// <summary>The window icon: a white playing card with a red diamond, drawn at start-up so no picture file ships for it.</summary>
internal static class LauncherIcon
{
    public static Texture2D Create(int size = 64)
    {
        var icon = new Texture2D(size, size, name: "Icon");
        byte[] px = icon.Pixels;
        float c = (size - 1) / 2f;
        float corner = size * 0.14f, margin = size * 0.12f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance outside a rounded rectangle, for a card with soft corners.
                float dx = Math.Max(Math.Abs(x - c) - (c - margin - corner), 0);
                float dy = Math.Max(Math.Abs(y - c) - (c - margin * 0.5f - corner), 0);
                float outside = MathF.Sqrt(dx * dx + dy * dy) - corner;
                float cover = Math.Clamp(0.5f - outside, 0f, 1f);
                bool diamond = Math.Abs(x - c) / (size * 0.22f) + Math.Abs(y - c) / (size * 0.3f) <= 1f;
                int i = (y * size + x) * 4;
                (px[i], px[i + 1], px[i + 2]) = diamond ? ((byte)214, (byte)40, (byte)52) : ((byte)250, (byte)248, (byte)240);
                px[i + 3] = (byte)(cover * 255);
            }
        }
        return icon;
    }
}
