namespace Ovrane.Deploy;

public sealed partial class DeliveryStack
{
    /// <summary>
    /// Brings the lagging mirror partly up to date: copies every file of the origin's packages
    /// folder whose path relative to it ("Android/Main/Main.version", with '/') matches
    /// <paramref name="which"/>, each one whole or not at all (written beside its place under a
    /// name nothing serves, then renamed over it). Returns the paths copied.
    /// </summary>
    public Task<IReadOnlyList<string>> SyncMirrorAsync(Func<string, bool> which)
    {
        ArgumentNullException.ThrowIfNull(which);
        if (_mirror is null)
        {
            throw new InvalidOperationException("This stack has no lagging mirror; start it with LaggingEdge set.");
        }
        string from = Path.GetFullPath(_options.PackagesRoot);
        var copied = new List<string>();
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!which(relative))
            {
                continue;
            }
            string target = Path.Combine(_mirror.Root, relative);
            if (File.Exists(target) && FilesEqual(file, target))
            {
                continue;
            }
            CopyAtomically(file, target);
            copied.Add(relative);
        }
        return Task.FromResult<IReadOnlyList<string>>(copied);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            CopyAtomically(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private static void CopyAtomically(string file, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // A leading dot: no name the origin's configuration serves starts with one.
        string temp = Path.Combine(Path.GetDirectoryName(target)!, ".sync-" + Guid.NewGuid().ToString("N"));
        File.Copy(file, temp);
        File.Move(temp, target, overwrite: true);
    }

    private static bool FilesEqual(string a, string b)
    {
        var left = new FileInfo(a);
        var right = new FileInfo(b);
        return left.Length == right.Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }
}
