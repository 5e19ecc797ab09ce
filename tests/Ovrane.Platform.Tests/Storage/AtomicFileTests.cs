/*
 * Checks that AtomicFile replaces a file's content as a whole or leaves it untouched, and who owns
 * the temporary file when that fails. Each test works in a folder of its own, then compares both
 * the target's content and the complete folder listing, so a leftover temporary file fails it.
 * Theories run the same checks on the blocking and the asynchronous writer.
 */
using System.Text;
using Ovrane.Platform.Storage;

namespace Ovrane.Platform.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ovrane-tests", "atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests()
    {
        Directory.CreateDirectory(_folder);
    }

    private string Target => Path.Combine(_folder, "Main.version");

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string> Writers => new() { "Write", "WriteAsync" };

    /// <summary>
    /// Gives both writers one signature. "Write" ignores the token, and its exceptions are thrown
    /// before a task is returned.
    /// </summary>
    private static Task WriteAsync(string writer, string path, byte[] bytes, CancellationToken cancel = default)
    {
        if (writer == "Write")
        {
            AtomicFile.Write(path, bytes);
            return Task.CompletedTask;
        }
        return AtomicFile.WriteAsync(path, bytes, cancel);
    }

    /// <summary>
    /// Enumeration order is not guaranteed, so names are sorted ordinally; ".download.part" then
    /// comes before "Main.version". Folders are listed too.
    /// </summary>
    private string[] Entries() => [.. Directory.EnumerateFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Theory]
    [MemberData(nameof(Writers))]
    public async Task The_target_holds_the_whole_new_content_and_nothing_is_left_beside_it(string writer)
    {
        await WriteAsync(writer, Target, Encoding.UTF8.GetBytes("1.0.0-a much longer first version"));
        Assert.Equal("1.0.0-a much longer first version", File.ReadAllText(Target));

        // The second text has 5 characters against 33, so writing over the old file without
        // cutting it would leave a visible tail.
        await WriteAsync(writer, Target, Encoding.UTF8.GetBytes("1.0.1"));

        Assert.Equal("1.0.1", File.ReadAllText(Target));
        Assert.Equal(["Main.version"], Entries());
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public async Task A_failing_write_leaves_what_was_there_and_no_temporary_file(string writer)
    {
        // A folder of the target's name cannot be replaced by a file.
        Directory.CreateDirectory(Target);
        File.WriteAllText(Path.Combine(Target, "inside"), "kept");

        // ThrowsAny accepts subclasses of IOException as well.
        await Assert.ThrowsAnyAsync<IOException>(() => WriteAsync(writer, Target, [1, 2, 3]));

        Assert.Equal(["Main.version"], Entries());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Target, "inside")));
    }

    [Fact]
    public async Task A_cancelled_write_leaves_the_old_file_and_no_temporary_file()
    {
        File.WriteAllText(Target, "1.0.0");
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing.
        await cancel.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => AtomicFile.WriteAsync(Target, new byte[4096], cancel.Token));

        Assert.Equal("1.0.0", File.ReadAllText(Target));
        Assert.Equal(["Main.version"], Entries());
    }

    [Fact]
    public void Commit_puts_a_finished_temporary_file_in_the_place_of_the_target()
    {
        File.WriteAllText(Target, "old");
        string temporary = Path.Combine(_folder, ".download.part");
        File.WriteAllText(temporary, "new bundle");

        AtomicFile.Commit(temporary, Target);

        Assert.Equal("new bundle", File.ReadAllText(Target));
        Assert.Equal(["Main.version"], Entries());
    }

    [Fact]
    public void A_failing_commit_keeps_the_temporary_file_for_the_caller()
    {
        Directory.CreateDirectory(Target);
        string temporary = Path.Combine(_folder, ".download.part");
        File.WriteAllText(temporary, "new bundle");

        // Unlike a failing write, a failing commit must not delete the temporary file: the caller
        // made it and may want to retry.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Commit(temporary, Target));

        Assert.Equal([".download.part", "Main.version"], Entries());
        Assert.Equal("new bundle", File.ReadAllText(temporary));
        Assert.True(Directory.Exists(Target));
    }
}
