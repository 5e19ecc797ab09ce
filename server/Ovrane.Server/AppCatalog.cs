/*
 * Turns the app-info JSON into an in-memory lookup from app and channel to an entry. Load reads
 * the file and hands its bytes to Parse, which deserializes them into the private models, checks
 * each entry and builds the dictionary that TryGet searches. One bad entry rejects the whole file,
 * so a catalog exists only when all its entries passed. Unreadable files and rejected content both
 * surface as AppCatalogException.
 */
using System.Text.Json;

namespace Ovrane.Server;

/// <summary>
/// The app-info file: for each app identifier and channel the lowest client version still allowed,
/// the resource base address, the download page and the maintenance switch.
/// </summary>
/// <remarks>
/// <code>
/// { "apps": [ { "appId": 1019, "channel": 200, "minVersion": "1.0.0",
///               "resourceUrl": "http://127.0.0.1:7880/ovrane/res", "downloadUrl": "https://…/download",
///               "maintenance": false, "maintenanceMessage": "…" } ] }
/// </code>
/// </remarks>
public sealed class AppCatalog
{
    /// <summary>
    /// Filled by Parse before construction and not changed afterwards, so lookups take no lock.
    /// </summary>
    private readonly Dictionary<(int AppId, int Channel), AppEntry> _entries;

    private AppCatalog(Dictionary<(int, int), AppEntry> entries)
    {
        _entries = entries;
    }

    public int Count => _entries.Count;

    /// <summary>
    /// On a miss the entry is null despite its non-nullable type, so callers must test the result
    /// first.
    /// </summary>
    public bool TryGet(int appId, int channel, out AppEntry entry) => _entries.TryGetValue((appId, channel), out entry!);

    public static AppCatalog Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppCatalogException($"Cannot read the app-info file {path}: {e.Message}", e);
        }
        try
        {
            return Parse(bytes);
        }
        catch (AppCatalogException e)
        {
            // Parse knows nothing of the path, so its message is wrapped here to name the file;
            // the first error stays as the inner exception.
            throw new AppCatalogException($"The app-info file {path} is not usable: {e.Message}", e);
        }
    }

    public static AppCatalog Parse(ReadOnlySpan<byte> utf8Json)
    {
        FileModel? model;
        try
        {
            // Comments and trailing commas are tolerated, but a misspelt or differently cased
            // member, such as "AppId", fails the load instead of being silently ignored.
            model = JsonSerializer.Deserialize<FileModel>(utf8Json, new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = false,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
            });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}" : string.Empty;
            throw new AppCatalogException($"it is not valid JSON of the expected shape{where}: {e.Message}", e);
        }
        if (model?.apps is null)
        {
            throw new AppCatalogException("it has no \"apps\" list.");
        }
        var entries = new Dictionary<(int, int), AppEntry>();
        // An empty list passes and gives a catalog with Count 0.
        for (int i = 0; i < model.apps.Count; i++)
        {
            EntryModel? m = model.apps[i];
            string which = $"apps[{i}]";
            if (m is null)
            {
                throw new AppCatalogException($"{which} is null.");
            }
            if (m.appId is not int appId || m.channel is not int channel)
            {
                throw new AppCatalogException($"{which} needs \"appId\" and \"channel\".");
            }
            if (m.minVersion is null || !ClientVersion.TryParse(m.minVersion, out ClientVersion minVersion))
            {
                throw new AppCatalogException($"{which} needs \"minVersion\" as dotted numbers, such as \"1.0.0\".");
            }
            string resourceUrl = RequireWebAddress(m.resourceUrl, which, "resourceUrl");
            string downloadUrl = RequireWebAddress(m.downloadUrl, which, "downloadUrl");
            // AppEntry builds its reply bytes from these values in its constructor, so they must
            // be checked and trimmed before this point. Only a null maintenance message gets the
            // default; an empty one is kept.
            var entry = new AppEntry(appId, channel, minVersion, resourceUrl, downloadUrl, m.maintenance, m.maintenanceMessage ?? "maintenance");
            // TryAdd refuses a second entry for the same pair, where the indexer would let the
            // later one silently win.
            if (!entries.TryAdd((appId, channel), entry))
            {
                throw new AppCatalogException($"{which} repeats app {appId} on channel {channel}.");
            }
        }
        return new AppCatalog(entries);
    }

    private static string RequireWebAddress(string? value, string which, string member)
    {
        if (string.IsNullOrWhiteSpace(value)
            || !Uri.TryCreate(value, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            throw new AppCatalogException($"{which} needs \"{member}\" as an absolute http or https address.");
        }
        // The launcher appends its own paths, so a trailing slash would double up.
        return member == "resourceUrl" ? value.TrimEnd('/') : value;
    }

    /// <summary>
    /// Property names match the JSON members letter for letter, because matching is case-sensitive.
    /// </summary>
    private sealed class FileModel
    {
        public List<EntryModel?>? apps { get; set; }
    }

    private sealed class EntryModel
    {
        /// <summary>
        /// Nullable, so a missing member is told apart from a real 0, which Parse accepts.
        /// </summary>
        public int? appId { get; set; }

        public int? channel { get; set; }

        public string? minVersion { get; set; }

        public string? resourceUrl { get; set; }

        public string? downloadUrl { get; set; }

        /// <summary>
        /// Not nullable: leaving it out means false, while an explicit null fails deserialization.
        /// </summary>
        public bool maintenance { get; set; }

        public string? maintenanceMessage { get; set; }
    }
}
