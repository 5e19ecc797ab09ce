using Ovrane.Platform.Runtime;
using Ovrane.Platform.Scenes;
using Ovrane.Platform.Text;

namespace Ovrane.Platform;

/// <summary>
/// The platform's few process-wide tables, kept outside any <see cref="Engine"/> because they
/// outlive one: the keep-alive handles, the built-in fonts read so far (with the glyphs their
/// atlases hold) and the component types registered by name. Everything else of the platform
/// lives in an engine, which a test creates fresh.
/// </summary>
/// <remarks>
/// Left as they are: the current engine (a disposed one already reads as none), the id counters
/// of textures and materials (an id must never come back while a backend may still hold it),
/// caches of reflection results per type or module, which never change meaning, and read-only
/// tables such as the colour names.
/// </remarks>
public static class PlatformState
{
    /// <summary>
    /// Puts those tables back as a new process finds them: every keep-alive handle is freed and its
    /// id and address stop resolving, fonts are read again on their next use, and component names
    /// are found by search alone. Call it while no engine runs, as the tests do between runs.
    /// </summary>
    public static void Reset()
    {
        KeepAliveHandle.FreeAll();
        BuiltInFonts.ForgetLoaded();
        ComponentTypes.ForgetRegistered();
    }
}
