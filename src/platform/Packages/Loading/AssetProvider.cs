namespace Ovrane.Platform.Packages.Loading;

/// <summary>One loaded asset of a package, shared by every handle of the same path and type, with the count of handles not yet released.</summary>
internal sealed class AssetProvider
{
    private List<Action>? _waiters = [];

    public AssetProvider(string? archiveBundle)
    {
        ArchiveBundle = archiveBundle;
    }

    /// <summary>The archive bundle the asset was read from, kept open while the asset is loaded.</summary>
    public string? ArchiveBundle { get; }

    public int RefCount { get; set; }

    public bool IsDone => _waiters is null;

    public object? Value { get; private set; }

    public string? Error { get; private set; }

    public void WhenDone(Action action)
    {
        if (_waiters is null)
        {
            action();
            return;
        }
        _waiters.Add(action);
    }

    public void Finish(object? value, string? error)
    {
        if (_waiters is null)
        {
            return;
        }
        Value = value;
        Error = error;
        List<Action> waiters = _waiters;
        _waiters = null;
        foreach (Action waiter in waiters)
        {
            waiter();
        }
    }
}
