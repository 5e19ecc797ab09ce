namespace Ovrane.Platform.Packages.Setup;

public sealed class HostModeParameters : InitializeParameters
{
    public override PlayMode Mode => PlayMode.Host;

    /// <summary>The package's folder on the server, e.g. "https://cdn.example/res/Android/Main".</summary>
    public string DefaultHostServer { get; set; } = string.Empty;

    /// <summary>Tried when a request to the default host fails.</summary>
    public string FallbackHostServer { get; set; } = string.Empty;

    /// <summary>Answers whether a file ships inside the app; absent means none does.</summary>
    public IBuiltInFileQuery? BuildinQueryServices { get; set; }
}
