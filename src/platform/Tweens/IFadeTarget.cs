namespace Ovrane.Platform.Tweens;

/// <summary>Something with a transparency value that a fade can drive, such as a transparency group.</summary>
public interface IFadeTarget
{
    public float Alpha { get; set; }
}
