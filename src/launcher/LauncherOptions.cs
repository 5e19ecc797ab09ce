using System.Globalization;

namespace Ovrane.Launcher;

/// <summary>The launcher's command line.</summary>
public sealed class LauncherOptions
{
    public bool Headless { get; private set; }

    /// <summary>Quit after this much game time; none runs until the app quits.</summary>
    public float? QuitAfterSeconds { get; private set; }

    public static LauncherOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LauncherOptions();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--quit-after":
                    options.QuitAfterSeconds = float.Parse(Value(args, ref i), NumberStyles.Float, CultureInfo.InvariantCulture);
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"The option '{args[i]}' needs a value.");
        }
        return args[++i];
    }
}
