using Ovrane.Platform;
using Ovrane.Platform.Logging;

namespace Ovrane.Launcher;

/// <summary>Hands the link that opened the app to the start-up component, as the platform's native side does on a device.</summary>
public static class OpeningLink
{
    /// <returns>Whether a start-up component received it.</returns>
    public static bool Deliver(Engine engine, string link)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(link);
        AotMainUse? startUp = engine.Scenes.FindFirst<AotMainUse>();
        if (startUp is null)
        {
            engine.Logger.Warning("The opening link was dropped: the launcher scene has no start-up component to receive it.");
            return false;
        }
        startUp.UrlSchemeOpen(link);
        return true;
    }
}
