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
                var resources = new Resources.BuiltInResources(this);
                if (Interlocked.CompareExchange(ref _resources, resources, null) is null)
                {
                    // The drawing layer's asset kinds, so templates and scenes can name fonts and pictures.
                    Ovrane.Platform.Ui.UiResources.RegisterReaders(resources);
                    Ovrane.Platform.Text.BuiltInFonts.Register(resources);
                }
            }
            return _resources;
        }
    }
}
