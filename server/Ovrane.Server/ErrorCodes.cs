namespace Ovrane.Server;

/// <summary>The <c>errcode</c> values of the app-info reply. The launcher treats every non-zero one alike.</summary>
public static class ErrorCodes
{
    public const int Ok = 0;

    /// <summary>The app is switched to maintenance in the app-info file.</summary>
    public const int Maintenance = 1;

    /// <summary>No entry for this app identifier and channel.</summary>
    public const int UnknownApp = 2;

    public const int NotJson = 10;

    public const int BadMembers = 11;

    public const int BodyTooLarge = 12;

    public const int WrongContentType = 13;

    public const int BadClientVersion = 14;

    /// <summary>The body's HTTP framing is broken, e.g. a bad chunk.</summary>
    public const int BadFraming = 15;

    public const int ServerError = 50;
}
