using Ovrane.Platform.Logging;

namespace Ovrane.Core;

/// <summary>Whole-file reads and writes, existence and deletion.</summary>
public static class FileMgr
{
    /// <summary>True when a file (not a directory) exists at <paramref name="path"/>.</summary>
    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>
    /// Deletes the file at <paramref name="path"/>, then the directory there with everything below it.
    /// Neither existing is no error; a refusal of the file system reaches the caller.
    /// </summary>
    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>The whole file's bytes, or null (with the failure logged) when it cannot be read.</summary>
    public static byte[]? FileToBytes(string fileUrl)
    {
        try
        {
            return File.ReadAllBytes(fileUrl);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>Creates or overwrites the file with exactly these bytes; false (with the failure logged) when it cannot.</summary>
    public static bool BytesToFile(byte[] byteArray, string fileName)
    {
        try
        {
            File.WriteAllBytes(fileName, byteArray);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
