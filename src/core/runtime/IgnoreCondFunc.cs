namespace Ovrane.Core;

/// <summary>A filter of the life-cycle manager's passes: true leaves the record in place without running it.</summary>
internal delegate bool IgnoreCondFunc(ref LifeCycleItem item);
