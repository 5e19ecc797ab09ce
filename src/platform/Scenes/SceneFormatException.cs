namespace Ovrane.Platform.Scenes;

/// <summary>A scene or template file that cannot be read or built, with where the fault lies.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
