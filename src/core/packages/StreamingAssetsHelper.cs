using Ovrane.Platform.NativeBridge;

/// <summary>
/// Whether a file is among the app's built-in assets, as the Android activity's "CheckAssetExist"
/// answers. Each path is asked about once per process: the answer is kept and never asked again,
/// even if the file appears later. Main thread only.
/// </summary>
public static class StreamingAssetsHelper
{
    private static readonly Dictionary<string, bool> _answers = new(1000, StringComparer.Ordinal);

    private static JavaClass? _player;
    private static JavaObject? _currentActivity;

    /// <summary>Whether <paramref name="filePath"/>, relative to the app's built-in asset folder, names a file there.</summary>
    /// <exception cref="JavaException">The Android side failed; nothing is kept for the path.</exception>
    public static bool FileExists(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (_answers.TryGetValue(filePath, out bool known))
        {
            return known;
        }
        bool answer = CurrentActivity().Call<bool>(JavaPlayer.CheckAssetExistMethod, filePath);
        _answers.Add(filePath, answer);
        return answer;
    }

    internal static void ResetForTests()
    {
        _answers.Clear();
        _currentActivity?.Dispose();
        _currentActivity = null;
        _player = null;
    }

    private static JavaObject CurrentActivity()
    {
        _player ??= new JavaClass(JavaPlayer.ClassName);
        return _currentActivity ??= _player.GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);
    }
}
