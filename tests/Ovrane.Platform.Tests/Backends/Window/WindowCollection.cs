namespace Ovrane.Platform.Tests.Backends.Window;

/// <summary>Tests that open a real window: the window library holds one window per process, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
