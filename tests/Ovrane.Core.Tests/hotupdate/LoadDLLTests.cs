/*
 * Checks how encrypted module files are read back from a simulated package, singly through
 * GetDllBytes and as a list through GetDllBytesFromAOTAssemblies. A test writes its files with the
 * fixture's helpers, calls SetUpPackage, and then steps the engine until the task or callback is
 * done. The module key comes from the shared configuration both when a file is encrypted and when
 * it is read, so a test that spoils the key does so only after writing.
 */
namespace Ovrane.Core.Tests.HotUpdate;

public sealed class LoadDLLTests : HotUpdateFixture
{
    /// <summary>
    /// The cast wraps at 256 (i = 36 gives 252, i = 37 gives 3), so the 1000 bytes run through all
    /// byte values and a shifted or partial decryption shows.
    /// </summary>
    private static readonly byte[] _plain = [.. Enumerable.Range(0, 1000).Select(i => (byte)(i * 7))];

    [Fact]
    public void A_module_file_gives_its_decrypted_bytes_null_when_missing_and_the_empty_array_when_the_key_is_wrong()
    {
        WriteModuleFile(DllFolder + "Good.dll.bytes", _plain);
        // This key has sixteen characters too, so the read passes the length check and fails in
        // the decryption itself.
        WriteModuleFile(DllFolder + "Foreign.dll.bytes", _plain, key: "AnotherKey123456");
        WriteModuleFile("Assets/HotUpdateResources/Poker/DLL/Good.dll.bytes", [1, 2, 3]);
        SetUpPackage();

        Assert.Equal(_plain, Await(LoadDLL.GetDllBytes("Good.dll.bytes")));
        Assert.Null(Await(LoadDLL.GetDllBytes("Nothing.dll.bytes")));
        // The missing file is the package manager's to report; nothing else went wrong.
        Assert.All(Errors(), e => Assert.Contains("Nothing.dll.bytes", e, StringComparison.Ordinal));
        int before = Errors().Count;

        byte[]? foreign = Await(LoadDLL.GetDllBytes("Foreign.dll.bytes"));
        Assert.Same(ConstMgr.NullBytes, foreign);
        Assert.Equal(before + 1, Errors().Count);

        // The package name picks the folder of the hot-update resources.
        Assert.Equal([1, 2, 3], Await(LoadDLL.GetDllBytes("Good.dll.bytes", "Poker")));
    }

    [Fact]
    public void A_key_that_is_not_sixteen_characters_fails_the_read()
    {
        WriteModuleFile(DllFolder + "Good.dll.bytes", _plain);
        SetUpPackage();
        // Fifteen characters, set only now because WriteModuleFile encrypts with this same setting
        // and needs a valid key.
        AppSetting.GetAppConfig()!.DLL_Key = "FifteenCharKey!";

        var e = Assert.Throws<InvalidOperationException>(() => Await(LoadDLL.GetDllBytes("Good.dll.bytes")));
        Assert.Equal("key to encrypt has to be length of 16", e.Message);
    }

    [Theory]
    // The JSON library's module is read once, first, and its list entry skipped, whether or not the package holds it.
    [InlineData(true, """["Second.dll", "System.Text.Json.dll", "Missing.dll", "Third.dll"]""", "json second null third")]
    [InlineData(false, """["Second.dll", "System.Text.Json.dll", "Third.dll"]""", "second third")]
    [InlineData(true, "[]", "json")]
    [InlineData(false, "[]", "")]
    public void Metadata_modules_are_read_in_list_order_one_at_a_time(bool withJsonModule, string list, string expected)
    {
        if (withJsonModule)
        {
            WriteModuleFile(DllFolder + "System.Text.Json.dll.bytes", "json"u8.ToArray());
        }
        WriteModuleFile(DllFolder + "Second.dll.bytes", "second"u8.ToArray());
        WriteModuleFile(DllFolder + "Third.dll.bytes", "third"u8.ToArray());
        WriteFile(Prefix + "Config/AotModules.json", System.Text.Encoding.UTF8.GetBytes(list));
        SetUpPackage();
        var received = new List<string>();
        bool ended = false;

        LoadDLL.GetDllBytesFromAOTAssemblies(Prefix + "Config/AotModules.json", b => received.Add(b is null ? "null" : System.Text.Encoding.UTF8.GetString(b)), () => ended = true);
        RunUntil(() => ended);

        Assert.Equal(expected, string.Join(' ', received));
        string[] announced = [.. InfoAndWarnings().Where(m => m.StartsWith("开始补元：", StringComparison.Ordinal))];
        // A listed module that is missing is announced and handed on as null, but an absent JSON
        // module causes neither a line nor a callback: the second case counts two, not three.
        Assert.Equal(received.Count, announced.Length);
        if (withJsonModule)
        {
            Assert.Equal("开始补元：System.Text.Json.dll.bytes", announced[0]);
        }
    }

    [Fact]
    public void A_short_key_stops_the_walk_before_its_end()
    {
        WriteModuleFile(DllFolder + "System.Text.Json.dll.bytes", "json"u8.ToArray());
        WriteFile(Prefix + "Config/AotModules.json", "[]"u8.ToArray());
        SetUpPackage();
        AppSetting.GetAppConfig()!.DLL_Key = "short";
        bool ended = false;
        int received = 0;

        LoadDLL.GetDllBytesFromAOTAssemblies(Prefix + "Config/AotModules.json", _ => received++, () => ended = true);
        RunUntil(() => Errors().Any(e => e.Contains("key to encrypt has to be length of 16", StringComparison.Ordinal)));
        // The extra steps give a late callback time to arrive; without them the assertions below
        // could pass merely by running early.
        T.Step(10);

        Assert.False(ended);
        Assert.Equal(0, received);
    }
}
