/// <summary>The iOS side's counterpart of <see cref="NativeBridgeAndroid"/>; it has no operations yet.</summary>
public sealed class NativeBridgeIOS
{
    private static NativeBridgeIOS? _instance;

    private NativeBridgeIOS()
    {
    }

    public static NativeBridgeIOS Instance => _instance ??= new NativeBridgeIOS();

    internal static void ResetForTests() => _instance = null;
}
