using Ovrane.Platform.Runtime;

namespace Ovrane.Platform;

public sealed partial class Engine
{
    private MemoryAccounting? _memory;
    private CodeModules? _modules;

    /// <summary>The accounting of memory held outside the managed heap.</summary>
    public MemoryAccounting Memory => LazyInitializer.EnsureInitialized(ref _memory, () => new MemoryAccounting());

    /// <summary>Loading code modules from bytes and finding what is in them.</summary>
    public CodeModules Modules => LazyInitializer.EnsureInitialized(ref _modules, () => new CodeModules(this));
}
