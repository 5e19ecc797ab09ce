namespace Ovrane.Platform.Packages.Setup;

/// <summary>How a package is initialised: one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    public abstract PlayMode Mode { get; }
}
