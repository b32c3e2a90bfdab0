/*
 * Checks that integer settings survive from one instance to the next, and that a damaged or
 * misplaced file never stops new settings from being stored. Persistence is tested by flushing one
 * Settings object and reading the same path with another, because a value read back from the same
 * object could come from memory. One test goes a level lower and makes an atomic text write fail.
 * Each test owns a temporary folder and removes it in a finally block, even when an assertion
 * fails.
 */
using CandyWorks.Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class SettingsTests
{
    [Fact]
    public void Values_persist_across_instances_and_missing_keys_use_the_fallback()
    {
        var dir = new TempFolder("cw-settings-");
        try
        {
            var path = Path.Combine(dir.Path, "settings.json");
            var a = new Settings(path);
            Assert.Equal(1, a.GetInt("Key_Music", 1));
            a.SetInt("Key_Music", 0);
            a.SetInt("Key_Sound", 2);
            a.Flush();
            var b = new Settings(path);
            Assert.Equal(0, b.GetInt("Key_Music", 1));
            Assert.Equal(2, b.GetInt("Key_Sound", 1));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            dir.Dispose();
        }
    }

    [Fact]
    public void Unreadable_file_means_no_stored_settings()
    {
        var dir = new TempFolder("cw-settings-");
        try
        {
            var path = Path.Combine(dir.Path, "settings.json");
            // Broken JSON is treated as no settings at all: the constructor does not throw, and
            // the path can be written again.
            File.WriteAllText(path, "{ not json");
            var s = new Settings(path);
            Assert.False(s.HasKey("Key_Music"));
            s.SetInt("Key_Music", 1);
            s.Flush();
            Assert.Equal(1, new Settings(path).GetInt("Key_Music"));
        }
        finally
        {
            dir.Dispose();
        }
    }

    [Fact]
    public void Failed_atomic_write_leaves_the_old_file_intact()
    {
        var dir = new TempFolder("cw-atomic-");
        try
        {
            var path = Path.Combine(dir.Path, "save");
            AtomicFile.WriteAllText(path, "good");
            // A directory where the backup must go makes the write fail after the temporary file exists.
            Directory.CreateDirectory(path + ".bak");
            // The exact exception type is left open, since it may differ between platforms.
            Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(path, "new", backupPath: path + ".bak"));
            Assert.Equal("good", File.ReadAllText(path));
            // The failed write must also clean up its temporary file, or failures would pile up in
            // the folder.
            Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
        }
        finally
        {
            dir.Dispose();
        }
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    [InlineData("numbers that are not integers")]
    public void An_unreadable_settings_file_is_kept_aside_and_the_next_change_writes_a_plain_file(string kind)
    {
        var dir = new TempFolder("cw-settings-");
        try
        {
            var path = Path.Combine(dir.Path, "Settings.json");
            var elsewhere = Path.Combine(dir.Path, "elsewhere.json");
            // Holds 0 for the key, so a reader that followed the link would return 0 where the
            // test expects the fallback 1.
            File.WriteAllText(elsewhere, """{"Key_Music":0}""");
            // A leftover from an earlier process; the check for *.tmp at the end shows that using
            // the settings removes it.
            File.WriteAllText(Path.Combine(dir.Path, ".Settings.json.99.tmp"), "stale");
            switch (kind)
            {
                case "folder":
                    Directory.CreateDirectory(path);
                    break;
                case "link":
                    File.CreateSymbolicLink(path, elsewhere);
                    break;
                default:
                    // Well-formed JSON, but 0.5 is no integer, and that makes the whole file
                    // unreadable rather than just this key.
                    File.WriteAllText(path, """{"Key_Music":0.5}""");
                    break;
            }

            using var log = new CandyWorks.Engine.Diagnostics.LogCapture();
            var s = new Settings(path);
            Assert.Equal(1, s.GetInt("Key_Music", 1));
            s.SetInt("Key_Sound", 0);
            s.Flush();

            // Just the new key is present, so nothing from the unreadable file is merged into the
            // fresh one.
            Assert.Equal("""{"Key_Sound":0}""", File.ReadAllText(path));
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Equal("""{"Key_Music":0}""", File.ReadAllText(elsewhere));
            // The old entry is renamed, not deleted, whether it was a file, a folder or a link, so
            // its contents can still be examined.
            Assert.Single(new DirectoryInfo(dir.Path).GetFileSystemInfos("Settings.json.corrupt-*"));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
            Assert.Contains(log.Lines, l => l.Message.StartsWith($"Settings file '{path}' is unreadable", StringComparison.Ordinal));
        }
        finally
        {
            dir.Dispose();
        }
    }
}
