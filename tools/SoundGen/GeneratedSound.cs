using Ovrane.Platform.Audio;

namespace Ovrane.SoundGen;

/// <summary>One synthesised effect and the file name it is saved under.</summary>
public sealed record GeneratedSound(string FileName, AudioClip Clip);
