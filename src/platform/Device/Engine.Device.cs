using Ovrane.Platform.Device;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private Application? _app;
    private Screen? _screen;
    private DeviceInfo? _device;

    /// <summary>The running app: quit, open a web page, version, platform code, background running.</summary>
    public Application App => _app ??= new Application(this);

    /// <summary>The window's size and safe area and the display's sleep time-out.</summary>
    public Screen Screen => _screen ??= new Screen();

    /// <summary>The device's identifier and network reachability.</summary>
    // The HTTP clients' connections read it from the thread pool; only one instance may ever be handed out.
    public DeviceInfo Device => LazyInitializer.EnsureInitialized(ref _device, () => new DeviceInfo(Logger));
}
