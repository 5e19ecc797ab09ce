using Xunit;

namespace Ovrane.Testing.Stack;

/// <summary>
/// A fact that needs programs of the delivery stack (by default nginx, varnishd and haproxy):
/// skipped with the package to install where one is missing, run (and so failing) on CI.
/// </summary>
public class StackFactAttribute : FactAttribute
{
    public StackFactAttribute()
        : this(StackBinaries.Nginx, StackBinaries.Varnishd, StackBinaries.Haproxy)
    {
    }

    public StackFactAttribute(params string[] programs)
    {
        if (StackBinaries.SkipReason(programs) is string reason)
        {
            Skip = reason;
        }
    }
}
