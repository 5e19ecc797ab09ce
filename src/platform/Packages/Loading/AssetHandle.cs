namespace Ovrane.Platform.Packages.Loading;

/// <summary>The handle of an asset load: the asset object once loaded, or null when the load failed.</summary>
public sealed class AssetHandle : HandleBase
{
    private readonly AssetProvider _provider;
    private Action<AssetHandle>? _completed;

    internal AssetHandle(string location, AssetProvider provider)
        : base(location)
    {
        _provider = provider;
        provider.RefCount++;
        provider.WhenDone(() => Complete(provider.Error));
    }

    /// <summary>The loaded asset; null while loading, after a failure and after release.</summary>
    public object? AssetObject => IsValid && Status == OperationStatus.Succeed ? _provider.Value : null;

    /// <summary>Called on the main thread when the load has ended; at once when it already has.</summary>
    public event Action<AssetHandle>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>The asset as a <typeparamref name="T"/>, or null when it is none.</summary>
    public T? GetAssetObject<T>()
        where T : class => AssetObject as T;

    private protected override void OnReleased() => _provider.RefCount--;

    private protected override void OnCompleted()
    {
        Action<AssetHandle>? completed = _completed;
        _completed = null;
        completed?.Invoke(this);
    }
}
