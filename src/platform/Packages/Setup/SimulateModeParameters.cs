namespace Ovrane.Platform.Packages.Setup;

public sealed class SimulateModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Simulate;

    /// <summary>The simulation manifest that <see cref="PackageManager.SimulateBuild"/> made for the package.</summary>
    public string SimulateManifestFilePath { get; set; } = string.Empty;
}
