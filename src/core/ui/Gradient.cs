using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;

namespace Ovrane.Core;

/// <summary>
/// A colour that changes along 0..1: colour keys and alpha keys, each at a time in 0..1, blended
/// linearly between neighbouring keys and held beyond the first and the last. Without alpha keys
/// the alpha is 1; without colour keys the colour is white.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    public Gradient()
    {
    }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[]? alphaKeys = null)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys ?? [];
    }

    /// <summary>The colour keys, sorted by time when set.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => _colorKeys;
        set => _colorKeys = [.. (value ?? []).OrderBy(k => k.Time)];
    }

    /// <summary>The alpha keys, sorted by time when set.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => _alphaKeys;
        set => _alphaKeys = [.. (value ?? []).OrderBy(k => k.Time)];
    }

    /// <summary>A gradient from <paramref name="from"/> at 0 to <paramref name="to"/> at 1, alpha included.</summary>
    public static Gradient Between(Color from, Color to) =>
        new([new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)], [new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f)]);

    /// <summary>The colour at <paramref name="time"/>; times outside 0..1 are clamped, and a time that is not a number reads as 0.</summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        Color rgb = Color.White;
        GradientColorKey[] colors = _colorKeys;
        if (colors.Length > 0)
        {
            rgb = colors[^1].Color;
            if (t <= colors[0].Time)
            {
                rgb = colors[0].Color;
            }
            else
            {
                for (int i = 0; i < colors.Length - 1; i++)
                {
                    if (t < colors[i + 1].Time)
                    {
                        rgb = Color.Lerp(colors[i].Color, colors[i + 1].Color, Fraction(colors[i].Time, colors[i + 1].Time, t));
                        break;
                    }
                }
            }
        }
        float alpha = 1f;
        GradientAlphaKey[] alphas = _alphaKeys;
        if (alphas.Length > 0)
        {
            alpha = alphas[^1].Alpha;
            if (t <= alphas[0].Time)
            {
                alpha = alphas[0].Alpha;
            }
            else
            {
                for (int i = 0; i < alphas.Length - 1; i++)
                {
                    if (t < alphas[i + 1].Time)
                    {
                        float f = Fraction(alphas[i].Time, alphas[i + 1].Time, t);
                        alpha = alphas[i].Alpha + (alphas[i + 1].Alpha - alphas[i].Alpha) * f;
                        break;
                    }
                }
            }
        }
        return new Color(rgb.R, rgb.G, rgb.B, alpha);
    }

    private static float Fraction(float from, float to, float t) => to > from ? (t - from) / (to - from) : 0f;
}
