namespace Ovrane.Platform.Tests.Net;

/// <summary>Nothing else allocates while these run, so the process's allocation count measures the client alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasured
{
    public const string Name = "allocation measured";
}
