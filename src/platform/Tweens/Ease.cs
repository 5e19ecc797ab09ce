/*
 * Turns a tween's linear progress into eased progress with one stateless formula per enum value.
 */
namespace Ovrane.Platform.Tweens;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
}

public static class Easing
{
    /// <summary>The easing of a tween that sets none.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Maps linear progress 0..1 to eased progress 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Progress beyond either end is held there, so 1.2 eases like 1.
        t = Math.Clamp(t, 0f, 1f);
        // The quadratic and cubic InOut curves change formula at 0.5, where both halves meet at
        // 0.5: InOutQuad maps 0.25 to 0.125 and 0.75 to 0.875. An undefined enum value runs
        // linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }
}
