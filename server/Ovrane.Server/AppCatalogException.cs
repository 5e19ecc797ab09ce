namespace Ovrane.Server;

/// <summary>The server's settings or its app-info file cannot be used; the message says why.</summary>
public sealed class AppCatalogException : Exception
{
    public AppCatalogException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
