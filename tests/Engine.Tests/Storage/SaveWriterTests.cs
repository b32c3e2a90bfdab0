/*
 * Checks three things that protect a data folder: a writer that saves in the background in order,
 * settings that are gathered before they are written, and a lock that admits one holder per
 * folder. The writer tests queue writes, call WaitForWrites, and only then look at the disk or the
 * outcome, since the file is not settled before that. The settings test drives a whole headless
 * world to reach the moments at which changes are stored. The lock tests prepare what may already
 * lie at the lock's path and then try to take it twice.
 */
using System.Text;
using CandyWorks.Engine;
using CandyWorks.Engine.Hosting;
using CandyWorks.Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The save written off the main thread in order, the settings written once, one copy per data folder.</summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly TempFolder _dir = new("cw-writer-");

    private string PathOf(string name) => Path.Combine(_dir.Path, name);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Many_writes_asked_for_at_once_end_with_the_newest_and_a_backup_one_write_older()
    {
        var save = PathOf("UserData");
        var writer = new OrderedFileWriter(save);
        writer.Write("0"u8.ToArray(), save + ".bak");
        // Waiting here makes sure that "0" is on disk before the burst, so the next write that
        // runs has a file to back up.
        writer.WaitForWrites();
        for (var i = 1; i <= 200; i++)
        {
            // The requests come faster than they may be written, so any that are still waiting can
            // be replaced by a newer one.
            writer.Write(Encoding.ASCII.GetBytes(i.ToString(System.Globalization.CultureInfo.InvariantCulture)), save + ".bak");
        }

        writer.WaitForWrites();

        Assert.Equal("200", File.ReadAllText(save));
        // Writes replaced before they started are skipped, never written after a newer one.
        Assert.True(int.Parse(File.ReadAllText(save + ".bak"), System.Globalization.CultureInfo.InvariantCulture) < 200);
        // The outcome's number counts requests, not disk writes: one before the loop and 200 in it
        // make 201, even if some were skipped.
        Assert.Equal(new FileWriteOutcome(201, FileWriteState.Written, string.Empty), writer.Outcome);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void Writing_what_the_file_already_holds_keeps_the_older_backup()
    {
        var save = PathOf("UserData");
        File.WriteAllText(save, "level 7");
        var writer = new OrderedFileWriter(save);
        // Tells the writer what the file already holds, as after loading it, so that an equal
        // write can be recognised.
        writer.Remember("level 7"u8);

        writer.Write("level 7"u8.ToArray(), save + ".bak");
        writer.WaitForWrites();
        // A missing backup proves that the equal write was dropped; a real one would have moved
        // "level 7" into it.
        Assert.False(File.Exists(save + ".bak"));

        // Covers a duplicate that follows while the first may still be pending, and below, one
        // that comes after the first has finished.
        writer.Write("level 8"u8.ToArray(), save + ".bak");
        writer.Write("level 8"u8.ToArray(), save + ".bak");
        writer.WaitForWrites();
        writer.Write("level 8"u8.ToArray(), save + ".bak");
        writer.WaitForWrites();

        // Had any duplicate been written, the backup would hold "level 8" and the older state
        // would be lost.
        Assert.Equal(("level 8", "level 7"), (File.ReadAllText(save), File.ReadAllText(save + ".bak")));

        // A file removed behind the writer's back is written again even with the same bytes.
        File.Delete(save);
        writer.Write("level 8"u8.ToArray(), save + ".bak");
        writer.WaitForWrites();
        Assert.Equal("level 8", File.ReadAllText(save));
    }

    [Fact]
    public void A_failed_write_is_reported_and_leaves_the_file_as_it_was()
    {
        var save = PathOf("UserData");
        File.WriteAllText(save, "old");
        // A folder under the temporary name that the writer uses, which contains the process id,
        // makes the write fail before the target is touched.
        Directory.CreateDirectory(PathOf($".UserData.{Environment.ProcessId}.tmp"));
        var writer = new OrderedFileWriter(save);

        writer.Write("new"u8.ToArray(), null);
        writer.WaitForWrites();

        // The failure is reported through the outcome; neither Write nor WaitForWrites throws for
        // it.
        Assert.Equal(FileWriteState.Failed, writer.Outcome.State);
        Assert.NotEmpty(writer.Outcome.Problem);
        Assert.Equal("old", File.ReadAllText(save));
    }

    [Fact]
    public void Settings_changed_together_are_written_once_at_a_loss_of_focus_and_when_the_world_ends()
    {
        var path = PathOf("Settings.json");
        var settings = new Settings(path);
        var platform = new HeadlessPlatform();
        var world = new WorldBuilder(platform, new CandyWorks.Engine.Content.ContentCatalog(_dir.Folder("content")))
            .WithApp(new AppInfo(_dir.Path, "1.0.0", PlatformKind.Headless))
            .WithSettings(settings)
            .Build();
        try
        {
            string[] keys = ["Key_WindowX", "Key_WindowY", "Key_WindowWidth", "Key_WindowHeight", "Key_Fullscreen"];
            for (var i = 0; i < keys.Length; i++)
            {
                settings.SetInt(keys[i], i);
            }

            // Five changes have been made and the file still does not exist, so setting a value
            // only marks the settings as changed.
            Assert.False(File.Exists(path));
            Assert.True(settings.HasChanges);

            world.DeliverFocus(false);
            var written = File.GetLastWriteTimeUtc(path);
            // The last key was stored as 4, and 4 + 1 is 5; if it were missing, the fallback 5
            // would give 6.
            Assert.Equal(5, new Settings(path).GetInt("Key_Fullscreen", 5) + 1);
            Assert.False(settings.HasChanges);

            settings.SetInt("Key_Music", 0);
            // A second instance reads from disk and still gets the fallback 1, because the new 0
            // is held in memory until the next flush.
            Assert.Equal(1, new Settings(path).GetInt("Key_Music", 1));
        }
        finally
        {
            // Disposing the world is the step that stores the pending value, which the check after
            // this block relies on.
            world.Dispose();
        }

        Assert.Equal(0, new Settings(path).GetInt("Key_Music", 1));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("folder")]
    public void A_link_or_folder_at_the_lock_is_not_written_through_and_the_lock_still_holds(string kind)
    {
        var data = _dir.Folder("data");
        var lockPath = Path.Combine(data, DataFolderLock.FileName);
        var elsewhere = PathOf("elsewhere.txt");
        File.WriteAllText(elsewhere, "keep me");
        if (kind == "link")
        {
            File.CreateSymbolicLink(lockPath, elsewhere);
        }
        else
        {
            Directory.CreateDirectory(lockPath);
            File.WriteAllText(Path.Combine(lockPath, "inside"), "x");
        }

        using var first = DataFolderLock.TryTake(data, out _, out _);

        Assert.NotNull(first);
        // The second attempt comes from the same process, so the lock has to exclude other holders
        // within a process as well as other processes.
        Assert.Null(DataFolderLock.TryTake(data, out var inUse, out _));
        Assert.True(inUse);
        Assert.Equal("keep me", File.ReadAllText(elsewhere));
        // No link target means that a plain file has taken the link's place, and so the lock was
        // not written into the linked file.
        Assert.Null(new FileInfo(lockPath).LinkTarget);
        // A folder may have contents, so it is kept under a .corrupt- name, while a link is
        // replaced without a copy.
        Assert.Equal(kind == "folder" ? 1 : 0, Directory.GetDirectories(data, DataFolderLock.FileName + ".corrupt-*").Length);
    }

    [Fact]
    public void One_copy_per_data_folder_and_a_lock_left_by_a_dead_process_is_taken_over()
    {
        var data = PathOf("data");
        Directory.CreateDirectory(data);
        // What a killed copy leaves: the file with its process id, held by nobody.
        File.WriteAllText(Path.Combine(data, DataFolderLock.FileName), "999999999\n");

        // The inner scope ends the first hold before the lock is taken again below.
        using (var first = DataFolderLock.TryTake(data, out var inUse, out _))
        {
            Assert.NotNull(first);
            Assert.False(inUse);

            Assert.Null(DataFolderLock.TryTake(data, out var secondInUse, out var holder));
            Assert.True(secondInUse);
            // The id is the current process's, so taking the lock replaced the stale number in the
            // file.
            Assert.Equal(Environment.ProcessId, holder);
            Assert.Contains($"(process {Environment.ProcessId})", DataFolderLock.InUseMessage("'x'", holder), StringComparison.Ordinal);
        }

        // Disposing the first holder releases the lock; the file need not be deleted by hand.
        using var again = DataFolderLock.TryTake(data, out var laterInUse, out _);
        Assert.NotNull(again);
        Assert.False(laterInUse);
    }
}
