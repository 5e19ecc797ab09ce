using Xunit;

namespace Ovrane.Testing.Stack;

/// <summary>The theory form of <see cref="StackFactAttribute"/>: skipped with the package to install where a program is missing, run on CI.</summary>
public sealed class StackTheoryAttribute : TheoryAttribute
{
    public StackTheoryAttribute()
    {
        if (StackBinaries.SkipReason(StackBinaries.Nginx, StackBinaries.Varnishd, StackBinaries.Haproxy) is string reason)
        {
            Skip = reason;
        }
    }
}
