using Ovrane.Platform.NativeBridge;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private IJavaRuntime? _javaRuntime;

    /// <summary>The native side of the Java bridge: the desktop stand-in, with no classes until the app registers them, unless a platform host sets its own.</summary>
    public IJavaRuntime JavaRuntime
    {
        get => _javaRuntime ??= new DesktopJavaRuntime();
        set => _javaRuntime = value ?? throw new ArgumentNullException(nameof(value));
    }
}
