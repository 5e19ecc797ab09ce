using Ovrane.Platform.Ui.Rendering;

namespace A_QMV.HotFix.Blackjack;

/// <summary>The chip pictures by value, each colour painted once: blue 10, red 50, green 100, purple 500, black above.</summary>
internal sealed class ChipPictures
{
    private readonly Dictionary<int, Texture2D> _textures = [];

    public Texture2D For(int value)
    {
        if (!_textures.TryGetValue(value, out Texture2D? texture))
        {
            string colour = value switch
            {
                <= 10 => "#2F6DB5",
                <= 50 => "#C23B32",
                <= 100 => "#2E7D4F",
                <= 500 => "#6B3FA0",
                _ => "#222222",
            };
            texture = TableArt.Chip(Ui.Hex(colour));
            _textures.Add(value, texture);
        }
        return texture;
    }
}
