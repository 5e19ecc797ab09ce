namespace Ovrane.Launcher.Tests.LocalStack;

/// <summary>The shell's process-wide state is reset here; nothing else may run meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellStateReset
{
    public const string Name = "shell state reset";
}
