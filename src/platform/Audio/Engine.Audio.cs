using Ovrane.Platform.Audio;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private AudioService? _audio;

    /// <summary>Sound effects and music; silent until a backend gives it a sound device.</summary>
    public AudioService Audio => _audio ??= new AudioService(this);
}
