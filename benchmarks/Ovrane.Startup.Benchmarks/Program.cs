/*
 * Chooses between three ways of measuring by the first argument: "cpu" and "timeline" are stripped
 * and the rest handed on, while anything else goes unchanged to BenchmarkDotNet's switcher.
 * Timeline primes one data folder and reuses it for each timed start, so those starts find the
 * package cached.
 */
using System.Globalization;
using BenchmarkDotNet.Running;

namespace Ovrane.Startup.Benchmarks;

/// <summary>
/// <c>dotnet run -c Release --project benchmarks/Ovrane.Startup.Benchmarks -- --filter '*'</c> runs the
/// start-up benchmarks; <c>-- cpu</c> measures the CPU use while waiting on the update screen;
/// <c>-- timeline [--window] [--runs N]</c> prints every line of cached starts with its time.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "cpu")
        {
            return CpuWhileWaiting.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "timeline")
        {
            return Timeline(args[1..]);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Timeline(string[] args)
    {
        bool headless = !args.Contains("--window");
        // Evaluated lazily, so only the word right after --runs is parsed: "--runs 3 --window"
        // gives 3. Without the option, or with nothing after it, the count is 5.
        int runs = args.SkipWhile(a => a != "--runs").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(5);
        using StartupStack stack = StartupStack.Build(Console.Out);
        string appNet = stack.StartServer(stack.PackagesFolder);
        string data = stack.NewDataFolder("timeline");
        stack.Prime(appNet, data);
        var marks = new[] { StartupStack.CheckPostedLine, StartupStack.ReplyLine, "成功进入热更场景", StartupStack.InitGameLine, StartupStack.TableUpLine };
        for (int i = 0; i < runs; i++)
        {
            using LauncherRun run = stack.StartLauncher(appNet, data, headless);
            // Has to come before the marks are looked up: they are then searched with a zero
            // timeout, which only scans lines already received. A mark not found prints as a
            // blank.
            run.Expect(StartupStack.TableUpLine, TimeSpan.FromSeconds(60));
            if (i == 0)
            {
                Console.WriteLine(run.Tail(int.MaxValue));
            }
            Console.WriteLine($"run {i + 1}: " + string.Join("  ", marks.Select(m => $"{Short(m)} {run.WaitFor(m, TimeSpan.Zero)?.TotalSeconds:0.000}")));
        }
        return 0;
    }

    /// <summary>
    /// The scene mark has no constant and falls to the default arm, so another mark added to the
    /// list needs an arm of its own or it prints as "scene" too.
    /// </summary>
    private static string Short(string mark) => mark switch
    {
        StartupStack.CheckPostedLine => "check",
        StartupStack.ReplyLine => "reply",
        StartupStack.InitGameLine => "InitGame",
        StartupStack.TableUpLine => "table",
        _ => "scene",
    };
}
