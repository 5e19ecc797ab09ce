using Ovrane.Platform.Runtime;

namespace Ovrane.Core.Tests.Runtime;

public sealed class UnsafeMgrTests
{
    [Fact]
    public void Addresses_round_trip_while_held_and_identify_nothing_otherwise()
    {
        UnsafeMgr mgr = UnsafeMgr.Instance;
        var text = new System.Text.StringBuilder("held");
        KeepAliveHandle handle = KeepAliveHandle.Alloc(text);
        nint ptr = mgr.GetPtr(text);

        Assert.Same(mgr, UnsafeMgr.Instance);
        Assert.NotEqual(0, ptr);
        Assert.Same(text, mgr.FromPtr<System.Text.StringBuilder>(ptr));
        Assert.Same(text, mgr.FromPtr<object>(ptr));
        Assert.Throws<InvalidCastException>(() => mgr.FromPtr<string>(ptr));
        Assert.Null(mgr.FromPtr<object>(0));
        Assert.Equal(0, mgr.GetPtr(new object()));
        Assert.Equal(0, mgr.GetPtr(42));
        Assert.Equal(0, mgr.GetPtr(null));

        handle.Free();
        Assert.Equal(0, mgr.GetPtr(text));
        var stale = Assert.Throws<InvalidOperationException>(() => mgr.FromPtr<object>(ptr));
        Assert.StartsWith($"No object is kept alive at the address 0x{ptr:x}", stale.Message);
    }
}
