using Ovrane.Platform.Imaging;
using Ovrane.Platform.Resources;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Ui;

/// <summary>Teaches the built-in resources to load what the UI layer draws.</summary>
public static class UiResources
{
    /// <summary>Registers the texture reader (".png"); the engine does so when it creates its resources.</summary>
    public static void RegisterReaders(BuiltInResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterReader<Texture2D>([".png"], ReadTexture, readsOffMainThread: true);
    }

    private static Texture2D ReadTexture(ResourceFile file)
    {
        try
        {
            return Texture2D.FromImage(Png.Decode(file.Bytes), file.ShortName);
        }
        catch (PngFormatException e)
        {
            throw new ResourceFormatException($"'{file.Path}' is not a readable PNG picture: {e.Message}", e);
        }
    }
}
