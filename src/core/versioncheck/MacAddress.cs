using System.Globalization;
using System.Text;
using Ovrane.Platform;

/// <summary>
/// The machine code that identifies this device to the app server: the platform's device
/// identifier, or else a code made up once and kept in the persistent setting "mac_address".
/// </summary>
/// <remarks>
/// A made-up code starts with the platform's numeric code: 11 on Android, 8 on iOS, 2 on a Windows
/// desktop, 1 on a macOS desktop and 13 on a Linux desktop.
/// </remarks>
public static class MacAddress
{
    private const string SettingKey = "mac_address";
    private const string Capitals = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Digits = "0123456789";
    private const string LowerCase = "abcdefghijklmnopqrstuvwxyz";

    private static string _szMacAddress = string.Empty;

    /// <summary>The machine code, found once per process.</summary>
    public static string GetMacAddress()
    {
        if (!string.IsNullOrEmpty(_szMacAddress))
        {
            return _szMacAddress;
        }
        Engine engine = Engine.Current;
        // The device identifier wins over a stored code, so the setting is not even read when there is one.
        _szMacAddress = engine.Device.UniqueIdentifier ?? string.Empty;
        if (!string.IsNullOrEmpty(_szMacAddress))
        {
            return _szMacAddress;
        }
        _szMacAddress = engine.Settings.GetString(SettingKey);
        if (!string.IsNullOrEmpty(_szMacAddress))
        {
            return _szMacAddress;
        }
        _szMacAddress = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", engine.App.PlatformCode, getMilTicket(), getRandomStr(6, true, true, true));
        engine.Settings.SetString(SettingKey, _szMacAddress);
        return _szMacAddress;
    }

    /// <summary>Forgets this process's machine code, as a new process would.</summary>
    internal static void ResetForTests() => _szMacAddress = string.Empty;

    internal static long getMilTicket()
    {
        double milliseconds = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        return (long)Math.Round(milliseconds, MidpointRounding.ToEven);
    }

    internal static string? getRandomStr(int n = 10, bool Number = true, bool Lowercase = true, bool Capital = true)
    {
        // The groups always join in this order, whatever order the switches come in.
        var alphabet = new StringBuilder();
        if (Capital)
        {
            alphabet.Append(Capitals);
        }
        if (Number)
        {
            alphabet.Append(Digits);
        }
        if (Lowercase)
        {
            alphabet.Append(LowerCase);
        }
        if (alphabet.Length == 0)
        {
            return null;
        }
        // The code is no secret; an ordinary generator is enough.
        var random = new Random();
        var result = new StringBuilder(Math.Max(n, 0));
        for (int i = 0; i < n; i++)
        {
            result.Append(alphabet[random.Next(alphabet.Length)]);
        }
        return result.ToString();
    }
}
