using System.Globalization;
using System.Text;
using Ovrane.Platform.Packages.Download;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Setup;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Platform.Packages;

// The request for the latest version on the server.
public sealed partial class AssetPackage
{
    /// <summary>Asks the server for the package's latest version, trying the fallback host when the default host fails.</summary>
    /// <param name="appendTimeTicks">Appends a time value to the request so that no cache between answers with an old version.</param>
    /// <param name="timeout">Seconds the request may take.</param>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var operation = new RequestPackageVersionOperation();
        operation.Begin();
        if (UnusableError() is string unusable)
        {
            Post(() => operation.Fail(unusable));
            return operation;
        }
        if (Mode != PlayMode.Host)
        {
            string version = GetPackageVersion();
            Post(() => EndVersionRequest(operation, version, null));
            return operation;
        }
        string query = appendTimeTicks ? "?t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) : string.Empty;
        TimeSpan limit = Seconds(timeout);
        HostServers hosts = _hosts;
        Task.Run(async () =>
        {
            (string? version, PackageFailure? error) = await hosts.RequestAsync(host => ReadVersionAsync(host, query, limit)).ConfigureAwait(false);
            Post(() => EndVersionRequest(operation, version, error));
        });
        return operation;
    }

    /// <summary>The version file of one host, refused unless it holds a plain version name.</summary>
    private async Task<(string?, PackageFailure?)> ReadVersionAsync(string host, string query, TimeSpan limit)
    {
        string file = PackageNames.VersionFile(PackageName);
        PackageHttp.FetchResult result = await _manager.Http.GetSmallAsync($"{host}/{file}{query}", PackageNames.MaxVersionFileBytes, limit, CancellationToken.None).ConfigureAwait(false);
        if (result.Error is not null)
        {
            return (null, result.Error);
        }
        string text = Encoding.UTF8.GetString(result.Body!).Trim().TrimStart('\uFEFF');
        return PackageNames.VersionFault(text) is string fault
            ? (null, new PackageFailure(PackageFailureKind.NotGenuine, $"{PackageHttp.Describe(host + "/" + file)}: the version \"{Shorten(text)}\" is refused: {fault}."))
            : (text, null);
    }

    private static void EndVersionRequest(RequestPackageVersionOperation operation, string? version, PackageFailure? error)
    {
        if (version is not null)
        {
            operation.PackageVersion = version;
            operation.Succeed();
        }
        else
        {
            operation.Fail(error!);
        }
    }
}
