/*
 * Synthesises the game's sound effects through GameSounds.All, encodes each clip as a WAV file in
 * the folder given by --out, and prints its length and size.
 */
using System.CommandLine;
using Ovrane.Platform.Audio;

namespace Ovrane.SoundGen;

/// <summary>Writes the game's sound effects as WAV files; the same files every run.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = new Option<string>("--out") { Description = "The folder the WAV files go to.", Required = true };
        var root = new RootCommand("ovrane-soundgen: synthesises the card table's sound effects as 16-bit mono WAV files.") { output };
        root.SetAction(parse =>
        {
            string folder = Path.GetFullPath(parse.GetValue(output)!);
            // Does nothing when the folder already exists, so the tool can be run again;
            // WriteAllBytes then replaces files of the same name.
            Directory.CreateDirectory(folder);
            // All returns a finished list, so every effect is synthesised before the first file is
            // written.
            foreach (GeneratedSound sound in GameSounds.All())
            {
                byte[] bytes = WaveFile.Encode(sound.Clip);
                File.WriteAllBytes(Path.Combine(folder, sound.FileName), bytes);
                Console.WriteLine($"{sound.FileName,-14} {sound.Clip.Seconds,5:0.000} s {bytes.Length,7:N0} bytes");
            }
            return 0;
        });
        return root.Parse(args).Invoke();
    }
}
