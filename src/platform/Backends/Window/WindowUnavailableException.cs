namespace Ovrane.Platform.Backends.Window;

/// <summary>The desktop window cannot be opened here, for instance because there is no display.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
