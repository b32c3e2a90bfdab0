/*
 * Checks how data files are written, cleaned up, read and given a folder, working on real files in
 * a temporary directory. The write tests compare file contents and the complete directory listing,
 * so a leftover temporary file fails them. The read test puts a different kind of entry at one
 * path and expects a state, a problem text and bytes. The folder tests prepare one writable and
 * one read-only folder, and tests that need system features are skipped where those are missing.
 */
using System.Diagnostics;
using CandyWorks.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>Writing and reading the game's data files: whole or not at all, only plain files, writable folder.</summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases do not see one
    /// another's files.
    /// </summary>
    private readonly TempFolder _dir = new("cw-datafile-");

    private string PathOf(string name) => Path.Combine(_dir.Path, name);

    public void Dispose()
    {
        // Write permission has to come back first, because a test may have left a read-only folder
        // that could not be deleted otherwise.
        ReadOnlyFolder.MakeWritable(_dir.Path);
        _dir.Dispose();
    }

    [Fact]
    public void A_write_with_a_backup_keeps_the_previous_file_whole_and_leaves_no_temporary_file()
    {
        var save = PathOf("UserData");
        AtomicFile.WriteAllText(save, "first", save + ".bak");
        Assert.False(File.Exists(save + ".bak")); // nothing to keep yet
        // Two further writes show that the backup moves along: after "third" it holds "second",
        // not the "first" that the earlier write had put there.
        AtomicFile.WriteAllText(save, "second", save + ".bak");
        AtomicFile.WriteAllText(save, "third", save + ".bak");

        Assert.Equal("third", File.ReadAllText(save));
        Assert.Equal("second", File.ReadAllText(save + ".bak"));
        // Directory enumeration promises no order, so names are sorted ordinally before the lists
        // are compared.
        Assert.Equal(["UserData", "UserData.bak"], new DirectoryInfo(_dir.Path).GetFileSystemInfos().Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Stale_temporary_files_of_a_target_and_of_names_that_start_with_it_are_removed()
    {
        string[] stale = [".UserData.123.tmp", ".UserData.bak.456.tmp", ".UserData.corrupt-1.7.tmp"];
        // Near misses that must survive: the target itself, a name without a number, one with a
        // letter for the number, another target's file, and one without the leading dot.
        string[] kept = ["UserData", ".UserData.tmp", ".UserData.x.tmp", ".Settings.json.5.tmp", "UserData.123.tmp"];
        foreach (var name in stale.Concat(kept))
        {
            File.WriteAllText(PathOf(name), "x");
        }

        Directory.CreateDirectory(PathOf(".UserData.789.tmp")); // a folder in a temporary file's place would block every save

        // The count is the three stale files plus the folder created above, so folders with a
        // matching name are removed too.
        Assert.Equal(4, AtomicFile.RemoveStaleTemporaryFiles(PathOf("UserData")));
        Assert.Equal(kept.Order(StringComparer.Ordinal), new DirectoryInfo(_dir.Path).GetFileSystemInfos().Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Stale_temporary_files_of_any_target_in_a_folder_are_removed_and_nothing_else()
    {
        string[] stale = [".moon.json.123.tmp", ".Sun Drop.json.4.tmp", ".a.7.tmp"];
        // These fail the pattern of dot, name, number and .tmp in different ways; .moon.json.0.tmp
        // shows that zero does not count as a number here.
        string[] kept = ["moon.json", ".tmp", ".moon.tmp", ".moon.json.x.tmp", ".moon.json.0.tmp", "moon.json.5.tmp", ".notes"];
        foreach (var name in stale.Concat(kept))
        {
            File.WriteAllText(PathOf(name), "x");
        }

        Assert.Equal(3, AtomicFile.RemoveStaleTemporaryFilesIn(_dir.Path));
        Assert.Equal(kept.Order(StringComparer.Ordinal), new DirectoryInfo(_dir.Path).GetFileSystemInfos().Select(f => f.Name).Order(StringComparer.Ordinal));
        // A folder that does not exist gives zero instead of an exception.
        Assert.Equal(0, AtomicFile.RemoveStaleTemporaryFilesIn(PathOf("nowhere")));
    }

    /// <summary>
    /// Each row holds the kind of entry to create, the expected state, and a fragment that the
    /// problem text must contain.
    /// </summary>
    public static TheoryData<string, StoredFileState, string> Places => new()
    {
        { "file", StoredFileState.Read, string.Empty },
        { "missing", StoredFileState.Missing, string.Empty },
        { "empty", StoredFileState.Unreadable, "empty" },
        { "folder", StoredFileState.Unreadable, "folder" },
        { "link to a file", StoredFileState.Unreadable, "link" },
        { "dangling link", StoredFileState.Unreadable, "link" },
        { "link to a folder", StoredFileState.Unreadable, "link" },
        { "link to an endless device", StoredFileState.Unreadable, "link" },
        { "pipe", StoredFileState.Unreadable, "empty" },
        { "too large", StoredFileState.Unreadable, "more than the 16" },
    };

    [EnvironmentTheory]
    [MemberData(nameof(Places))]
    public void Only_a_plain_file_is_read_and_nothing_that_could_hang_or_lead_elsewhere_is_opened(string place, StoredFileState state, string problem)
    {
        var path = PathOf("UserData");
        var target = PathOf("target");
        // The link target holds the same valid text as the plain file, so a reader that followed
        // the link would return Read and fail the test.
        File.WriteAllText(target, "{}");
        switch (place)
        {
            case "file":
                File.WriteAllText(path, "{}");
                break;
            case "empty":
                File.WriteAllText(path, string.Empty);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a file":
                File.CreateSymbolicLink(path, target);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, PathOf("nowhere"));
                break;
            case "link to a folder":
                Directory.CreateSymbolicLink(path, _dir.Path);
                break;
            case "link to an endless device":
                // The device differs by platform; /dev/zero never reaches an end, so a reader that
                // opened it and read to the end would hang.
                File.CreateSymbolicLink(path, OperatingSystem.IsWindows() ? "NUL" : "/dev/zero");
                break;
            case "pipe":
                // The pipe has no writer, so a plain blocking open for reading would wait forever;
                // the read has to return without that.
                if (!MakePipe(path))
                {
                    MissingEnvironment.Skip("No mkfifo on this system: the pipe cannot be made.");
                }

                break;
            case "too large":
                // Seventeen one-byte characters are one more than the limit of 16 passed to the
                // read.
                File.WriteAllText(path, new string(' ', 17));
                break;
        }

        var read = StoredFile.Read(path, limit: 16);

        Assert.Equal(state, read.State);
        Assert.Contains(problem, read.Problem, StringComparison.Ordinal);
        // Bytes are returned for a successful read alone; a missing or refused file gives an empty
        // array.
        Assert.Equal(state == StoredFileState.Read ? "{}"u8.ToArray() : [], read.Bytes);
    }

    [Fact]
    public void A_writable_folder_is_prepared_and_left_as_it_was()
    {
        var folder = PathOf("data/deeper");
        // Null means success. The folder and its missing parent are created on the way, and the
        // empty listing below shows that no probe file stays behind.
        Assert.Null(DataFolder.Prepare(folder));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [EnvironmentFact]
    public void A_folder_that_cannot_be_written_is_named_in_one_line()
    {
        var folder = PathOf("data");
        Directory.CreateDirectory(folder);
        // Making a folder read-only can fail in some environments, and the test is then skipped
        // because the refusal could not be provoked.
        if (!ReadOnlyFolder.Make(folder))
        {
            MissingEnvironment.Skip(ReadOnlyFolder.CannotMake);
        }

        var problem = DataFolder.Prepare(folder);

        Assert.NotNull(problem);
        Assert.StartsWith($"data folder '{folder}' is not writable", problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
    }

    /// <summary>Makes a folder unwritable for this process: permissions first, then (for root) the immutable flag.</summary>



    private static bool MakePipe(string path) => !OperatingSystem.IsWindows() && ChildProcess.Succeeds("mkfifo", path);
}
