using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ovrane.Testing.Faults;

namespace Ovrane.Testing.SlowLink;

/// <summary>
/// Runs the fault proxy without faults on a port of its own (port 0) and prints
/// "listening http://127.0.0.1:PORT" as its first line. It then reads commands, one a line, and
/// answers each with "ok" once it holds:
///   upstream http://127.0.0.1:PORT   forward there from now on
///   hold BYTES FRACTION [TRICKLE]    bodies of at least BYTES go at full speed up to FRACTION of
///                                    their length, then trickle at TRICKLE bytes a second (2048)
///   pass                             every body at full speed again
/// It ends when its input ends, after --lifetime seconds, or when --parent-pid has ended.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var lifetime = new Option<double>("--lifetime") { Description = "Seconds before the pass-through stops by itself.", DefaultValueFactory = _ => 600 };
        var parent = new Option<int>("--parent-pid") { Description = "Stop when this process has ended (0: no such watch)." };
        var root = new RootCommand("ovrane-slow-link: a pass-through on loopback that can hold big downloads part-way; reads its commands from standard input.")
        {
            lifetime,
            parent,
        };
        root.SetAction(parse => Run(parse.GetValue(lifetime), parse.GetValue(parent)));
        return root.Parse(args).Invoke();
    }

    private static int Run(double lifetime, int parentPid)
    {
        using var proxy = FaultProxy.PassThrough();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(lifetime));
        if (parentPid > 0)
        {
            WatchParent(parentPid, stop);
        }
        Console.WriteLine($"listening {proxy.BaseUrl}");
        Console.Out.Flush();
        Task<string?> next = Console.In.ReadLineAsync(stop.Token).AsTask();
        while (true)
        {
            try
            {
                next.Wait(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return 0;
            }
            if (next.Result is not string line)
            {
                return 0;
            }
            string? error = Apply(proxy, line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            Console.WriteLine(error ?? "ok");
            Console.Out.Flush();
            next = Console.In.ReadLineAsync(stop.Token).AsTask();
        }
    }

    private static string? Apply(FaultProxy proxy, string[] words)
    {
        switch (words)
        {
            case ["upstream", string url] when Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsLoopback:
                proxy.Upstream = FaultProxy.EndPointOf(url);
                return null;
            case ["hold", string bytes, string fraction, .. string[] rest]
                when long.TryParse(bytes, CultureInfo.InvariantCulture, out long from)
                && double.TryParse(fraction, CultureInfo.InvariantCulture, out double at)
                && (rest.Length == 0 || double.TryParse(rest[0], CultureInfo.InvariantCulture, out _)):
                proxy.Link = new Faults.SlowLink { HoldFrom = from, HoldAt = at, TrickleBytesPerSecond = rest.Length == 0 ? 2048 : double.Parse(rest[0], CultureInfo.InvariantCulture) };
                return null;
            case ["pass"]:
                proxy.Link = null;
                return null;
            default:
                return $"error: not a command: {string.Join(' ', words)} (upstream URL on loopback | hold BYTES FRACTION [TRICKLE] | pass)";
        }
    }

    private static void WatchParent(int pid, CancellationTokenSource stop)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                using Process parent = Process.GetProcessById(pid);
                await parent.WaitForExitAsync(stop.Token);
            }
            catch (ArgumentException)
            {
                // Gone already.
            }
            catch (OperationCanceledException)
            {
                return;
            }
            stop.Cancel();
        });
    }
}
