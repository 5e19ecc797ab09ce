namespace Ovrane.Platform;

public sealed partial class Engine
{
    private Resources.BuiltInResources? _resources;

    /// <summary>The resources shipped inside the launcher, created on first use.</summary>
    public Resources.BuiltInResources Resources
    {
        get
        {
            if (_resources is null)
            {
                Interlocked.CompareExchange(ref _resources, new Resources.BuiltInResources(this), null);
            }
            return _resources;
        }
    }
}
