using System.Runtime.CompilerServices;

namespace Ovrane.Platform.Packages.Loading;

/// <summary>
/// A load's handle. It is returned at once, also for a path the package does not hold; it
/// completes on the main thread (a synchronous load returns it completed). Its task never faults:
/// <see cref="Status"/> and <see cref="LastError"/> tell how the load ended. The handle belongs to
/// its caller, who releases it when the asset is no longer needed.
/// </summary>
public abstract class HandleBase : IDisposable
{
    private readonly TaskCompletionSource _done = new();

    internal HandleBase(string location)
    {
        Location = location;
    }

    /// <summary>The path asked for.</summary>
    public string Location { get; }

    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    /// <summary>Why the load failed; empty unless it did.</summary>
    public string LastError { get; private set; } = string.Empty;

    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    /// <summary>Gives the handle back; the asset counts as unused once no handle of it is left. Releasing twice does nothing.</summary>
    public void Release()
    {
        if (!IsValid)
        {
            return;
        }
        IsValid = false;
        OnReleased();
    }

    public void Dispose() => Release();

    private protected virtual void OnReleased()
    {
    }

    private protected virtual void OnCompleted()
    {
    }

    internal void Complete(string? error)
    {
        if (IsDone)
        {
            return;
        }
        LastError = error ?? string.Empty;
        Status = error is null ? OperationStatus.Succeed : OperationStatus.Failed;
        try
        {
            OnCompleted();
        }
        finally
        {
            _done.TrySetResult();
        }
    }
}
