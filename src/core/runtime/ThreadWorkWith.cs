namespace Ovrane.Core;

/// <summary>A queued action with its one argument.</summary>
internal sealed class ThreadWorkWith<T>(Action<T> action, T argument, int index, int generation) : ThreadWork(index, generation)
{
    protected override void Invoke() => action(argument);
}
