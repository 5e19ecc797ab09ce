/*
 * Checks FileMgr on real files in a folder of its own under the test engine's data folder.
 * Failures are expected as null or false together with a logged exception, not as a throw.
 * ShellState is reset before the engine is made and again after it is disposed, so no test sees
 * the state of another.
 */
using Ovrane.Core;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Core.Tests.Runtime;

public sealed class FileMgrTests : IDisposable
{
    private readonly TestEngine _t;
    private readonly string _dir;

    public FileMgrTests()
    {
        ShellState.Reset();
        _t = new TestEngine();
        _dir = Path.Combine(_t.DataFolder, "files");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _t.Dispose();
        ShellState.Reset();
    }

    [Fact]
    public void Bytes_go_to_a_file_and_come_back_whole()
    {
        string path = Path.Combine(_dir, "a.bytes");
        byte[] data = [0, 1, 2, 255];
        Assert.True(FileMgr.BytesToFile(data, path));
        Assert.True(FileMgr.HasFile(path));
        // An existing folder does not count as a file.
        Assert.False(FileMgr.HasFile(_dir));
        Assert.Equal(data, FileMgr.FileToBytes(path));

        // One byte over an older four-byte file must leave just that byte, which proves that the
        // file is replaced and not written over in place.
        Assert.True(FileMgr.BytesToFile([7], path));
        Assert.Equal([7], File.ReadAllBytes(path));
    }

    [Fact]
    public void Failures_are_logged_with_their_stack_and_reported_in_the_result()
    {
        Assert.Null(FileMgr.FileToBytes(Path.Combine(_dir, "missing.bytes")));
        Assert.False(FileMgr.BytesToFile([1], Path.Combine(_dir, "no", "such", "folder.bytes")));
        // The missing parent folders are not created along the way.
        Assert.False(Directory.Exists(Path.Combine(_dir, "no")));

        // Assert.Collection also fixes the number and order of the exceptions: first the read,
        // then the write.
        Assert.Collection(
            _t.Logs.Where(l => l.Level == LogLevel.Exception),
            l => Assert.IsType<FileNotFoundException>(l.Exception),
            l => Assert.IsType<DirectoryNotFoundException>(l.Exception));
        // An exception has a stack trace only once it has been thrown, so this rules out one that
        // was merely constructed for the log.
        Assert.All(_t.Logs, l => Assert.NotNull(l.Exception!.StackTrace));
    }

    [Fact]
    public void Delete_removes_a_file_or_a_whole_tree_and_ignores_what_is_not_there()
    {
        string file = Path.Combine(_dir, "f.txt");
        File.WriteAllText(file, "x");
        string tree = Path.Combine(_dir, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "deep", "er"));
        File.WriteAllText(Path.Combine(tree, "deep", "er", "g.txt"), "y");

        FileMgr.Delete(file);
        FileMgr.Delete(tree);
        // Nothing exists at this path, and the call must return without throwing.
        FileMgr.Delete(Path.Combine(_dir, "never"));

        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(tree));
        Assert.True(Directory.Exists(_dir));
    }
}
