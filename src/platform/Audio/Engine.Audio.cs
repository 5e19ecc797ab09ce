using Ovrane.Platform.Audio;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private AudioService? _audio;

    /// <summary>Sound effects and music; silent until a backend gives it a sound device.</summary>
    public AudioService Audio => _audio ??= new AudioService(this);

    // An engine that never asked for sound does not make the service just to update it.
    internal void UpdateAudio() => _audio?.Update();
}
