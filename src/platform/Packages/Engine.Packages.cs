using Ovrane.Platform.Packages;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private PackageManager? _packages;

    /// <summary>The asset-package manager, created on first use with the deployment settings.</summary>
    public PackageManager Packages
    {
        get
        {
            if (_packages is null)
            {
                Interlocked.CompareExchange(ref _packages, new PackageManager(this, PackageSettings.FromDeployment(Paths)), null);
            }
            return _packages;
        }
    }
}
