namespace Ovrane.Core;

/// <summary>Holds the play mode of the resource packages.</summary>
public static class Updater
{
    /// <summary>Where the packages and the game's code module come from.</summary>
    public enum UpdateMode : byte
    {
        /// <summary>Development: packages simulated from the development project, the code module taken from the loaded modules.</summary>
        Simulate = 0,

        /// <summary>Offline: only what ships inside the app.</summary>
        Locality = 1,

        /// <summary>Packages are brought up to date from the resource server.</summary>
        Remote = 2,
    }
}
