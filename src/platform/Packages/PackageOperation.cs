using System.Runtime.CompilerServices;

namespace Ovrane.Platform.Packages;

/// <summary>
/// An asynchronous operation of the package manager. It completes on the main thread, as
/// succeeded or failed; its task never faults, so awaiting it is safe, and <see cref="Status"/>
/// and <see cref="Error"/> tell how it ended.
/// </summary>
public abstract class PackageOperation
{
    private readonly TaskCompletionSource _done = new();
    private Action<PackageOperation>? _completed;

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>Why the operation failed, in plain words; empty unless it failed.</summary>
    public string Error { get; private set; } = string.Empty;

    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>Completes (never faults) when the operation has ended.</summary>
    public Task Task => _done.Task;

    /// <summary>Called on the main thread once the operation has ended; at once when it already has.</summary>
    public event Action<PackageOperation>? Completed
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

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal void Begin() => Status = OperationStatus.Processing;

    internal void Succeed() => Finish(OperationStatus.Succeed, string.Empty);

    internal void Fail(string error) => Finish(OperationStatus.Failed, string.IsNullOrEmpty(error) ? "failed" : error);

    private void Finish(OperationStatus status, string error)
    {
        if (IsDone)
        {
            return;
        }
        Status = status;
        Error = error;
        Action<PackageOperation>? completed = _completed;
        _completed = null;
        try
        {
            completed?.Invoke(this);
        }
        finally
        {
            _done.TrySetResult();
        }
    }
}
