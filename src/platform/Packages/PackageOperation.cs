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

    /// <summary>Why the operation failed, with its kind; null unless it failed.</summary>
    public PackageFailure? Failure { get; private set; }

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

    internal void Succeed() => Finish(OperationStatus.Succeed, null);

    internal void Fail(string error) => Fail(PackageFailure.Other(error));

    internal void Fail(PackageFailure failure)
    {
        if (string.IsNullOrEmpty(failure.Message))
        {
            failure = failure with { Message = "failed" };
        }
        Finish(OperationStatus.Failed, failure);
    }

    private void Finish(OperationStatus status, PackageFailure? failure)
    {
        if (IsDone)
        {
            return;
        }
        Status = status;
        Error = failure?.Message ?? string.Empty;
        Failure = failure;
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
