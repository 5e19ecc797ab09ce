namespace Ovrane.Server;

/// <summary>One app identifier and channel of the app-info file, with its replies made once at load.</summary>
public sealed class AppEntry
{
    internal AppEntry(int appId, int channel, ClientVersion minVersion, string resourceUrl, string downloadUrl, bool maintenance, string maintenanceMessage)
    {
        AppId = appId;
        Channel = channel;
        MinVersion = minVersion;
        ResourceUrl = resourceUrl;
        DownloadUrl = downloadUrl;
        Maintenance = maintenance;
        MaintenanceMessage = maintenanceMessage;
        UpToDateReply = ReplyWriter.Success(1, resourceUrl);
        TooOldReply = ReplyWriter.Success(2, downloadUrl);
        MaintenanceReply = ReplyWriter.Failure(ErrorCodes.Maintenance, maintenanceMessage);
    }

    public int AppId { get; }

    public int Channel { get; }

    /// <summary>The lowest client version still allowed; older clients are sent to <see cref="DownloadUrl"/>.</summary>
    public ClientVersion MinVersion { get; }

    public string ResourceUrl { get; }

    public string DownloadUrl { get; }

    public bool Maintenance { get; }

    public string MaintenanceMessage { get; }

    internal byte[] UpToDateReply { get; }

    internal byte[] TooOldReply { get; }

    internal byte[] MaintenanceReply { get; }
}
