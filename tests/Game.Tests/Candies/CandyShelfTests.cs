/*
 * Exercises CandyShelf on real files in a temporary data folder, where candies are kept as JSON
 * files under Candies. A typed name is first cleaned into a file name, from which the path
 * follows, and the scene name is made separately. Save, List, Find, Has and Delete then work on
 * that folder and report a refusal as a result with a one-line problem, or as a skipped file in
 * the log. Several tests put files, links or a pipe there directly, going round Save, to see what
 * the shelf does with things it did not write.
 */
using System.Text;
using CandyWorks.DesktopEdition;
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Storage;
using Game.Tests.Levels;

namespace Game.Tests.Candies;

/// <summary>
/// The shelf of own candies in the data folder: no name leads a file elsewhere, names are unique
/// without regard to case, a file is written atomically and never through a link, and a file that
/// is not a candy is skipped with one line and left exactly as it was.
/// </summary>
public sealed class CandyShelfTests
{
    private static string Design => File.ReadAllText(Path.Combine(LevelDesignsTests.DesignFolder, "02-star.json"));

    /// <summary>
    /// The rows show the cleaning by example. A run of white space becomes one underscore, while
    /// separators, dots, control characters and emoji are dropped, so "../../etc/passwd" ends as
    /// "etcpasswd". A name with nothing left becomes "candy". Names that Windows reserves for
    /// devices get a trailing underscore in either case, but CONSOLE, which merely begins like one,
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData("Moon", "Moon")]
    [InlineData("Moon cake  two", "Moon_cake_two")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("..\\..\\Windows\\win.ini", "Windowswinini")]
    [InlineData("/abs/path", "abspath")]
    [InlineData("C:\\x", "Cx")]
    [InlineData("...", "candy")]
    [InlineData("", "candy")]
    [InlineData("   ", "candy")]
    [InlineData("-rf", "rf")]
    [InlineData("a\u0000b\u0007c\nd", "abc_d")]
    [InlineData("\u202Eevil\u200B", "evil")]
    [InlineData("CON", "CON_")]
    [InlineData("nul", "nul_")]
    [InlineData("com1", "com1_")]
    [InlineData("LPT9", "LPT9_")]
    [InlineData("CONSOLE", "CONSOLE")]
    [InlineData("草莓 糖", "草莓_糖")]
    [InlineData("a*b?c<d>e|f\"g:h", "abcdefgh")]
    [InlineData("x.json", "xjson")]
    [InlineData("\ud83c\udf53berry", "berry")]
    public void A_name_becomes_a_file_name_that_stays_in_the_folder(string name, string expected)
    {
        var file = CandyShelf.FileNameOf(name);
        Assert.Equal(expected, file);
        var shelf = new CandyShelf("/data");
        // PathOf has to clean the name by the same rules; were it to join the raw text,
        // "/abs/path" would replace the data folder altogether.
        Assert.Equal(Path.Combine("/data", "Candies", expected + ".json"), shelf.PathOf(name));
    }

    [Fact]
    public void A_long_name_is_cut_and_every_scene_is_an_own_plain_name()
    {
        // File systems limit the length of a name, so ten thousand letters must be cut before a
        // path is made of them.
        Assert.Equal(CandyShelf.MaxNameLength, CandyShelf.FileNameOf(new string('m', 10_000)).Length);
        Assert.Equal("Own_Moon", CandyShelf.SceneOf("Moon"));
        Assert.Equal("Own_Level1", CandyShelf.SceneOf("Level1"));
        // A name outside the plain letters cannot stand in a scene name as it is, so sixteen hex
        // digits take its place.
        Assert.Matches("^Own_X_[0-9a-f]{16}$", CandyShelf.SceneOf("草莓"));
        // "X_1" is plain, but Own_X_1 would enter the range of names kept for the hex form, so it
        // is turned into digits as well.
        Assert.Matches("^Own_X_[0-9a-f]{16}$", CandyShelf.SceneOf("X_1"));
        // Simply turning the hyphen into an underscore would give two candies one scene, and with
        // it one record of stars.
        Assert.NotEqual(CandyShelf.SceneOf("a-b"), CandyShelf.SceneOf("a_b"));
        // Stars are recorded under the scene name, so the same candy has to get the same one each
        // time.
        Assert.Equal(CandyShelf.SceneOf("草莓"), CandyShelf.SceneOf("草莓"));
    }

    [Fact]
    public void A_kept_candy_is_listed_names_are_unique_whatever_the_case_and_replace_is_asked_for()
    {
        using var data = new TempFolder();
        var shelf = new CandyShelf(data.Path);
        // Listing before the first save must give an empty list, not an error.
        Assert.Empty(shelf.List());
        var saved = shelf.Save("Star Candy", Design);
        Assert.True(saved.Done, saved.Problem);
        Assert.Equal("Star_Candy", saved.Name);
        // The text is kept as it was given, not written anew from the parsed design.
        Assert.Equal(Design, File.ReadAllText(Path.Combine(data.Path, "Candies", "Star_Candy.json")));

        // The name cleans to "star_candy", which differs from the kept one in case alone. A file
        // system that tells cases apart would allow both, so the shelf has to compare the names
        // itself.
        var twice = shelf.Save("star candy", Design.Replace("#", "#", StringComparison.Ordinal));
        Assert.False(twice.Done);
        Assert.Contains("is kept already", twice.Problem, StringComparison.Ordinal);
        var edited = Design.Replace("\"rows\": [", "\"rows\": [3, ", StringComparison.Ordinal);
        Assert.True(shelf.Save("STAR CANDY", edited, replace: true).Done);
        // Replacing under another case writes over the file that is there and keeps its spelling;
        // a second file beside it would make the name ambiguous.
        Assert.Single(Directory.GetFiles(Path.Combine(data.Path, "Candies")));
        Assert.Equal(edited, File.ReadAllText(Path.Combine(data.Path, "Candies", "Star_Candy.json")));

        var kept = Assert.Single(shelf.List());
        Assert.Equal("Star_Candy", kept.Name);
        Assert.Equal("Own_Star_Candy", kept.Scene);
        Assert.True(shelf.Has("star_candy"));

        // a text that is not a design is not kept
        var junk = shelf.Save("junk", "{\"scene\": 1}");
        Assert.False(junk.Done);
        Assert.False(File.Exists(shelf.PathOf("junk")));

        Assert.True(shelf.Delete("Star Candy").Done);
        Assert.Empty(shelf.List());
        // Deleting what is no longer there is a refusal in the result, not an exception.
        Assert.False(shelf.Delete("Star Candy").Done);
    }

    [EnvironmentFact]
    public void A_failed_write_leaves_the_kept_file_as_it_was_and_no_temporary_file()
    {
        using var data = new TempFolder();
        var shelf = new CandyShelf(data.Path);
        Assert.True(shelf.Save("moon", Design).Done);
        var path = shelf.PathOf("moon");
        var folder = Path.GetDirectoryName(path)!;
        // With the folder closed to new files, the save fails at its write. Where that cannot be
        // arranged the test is skipped, since a save that succeeds would show nothing.
        if (!ReadOnlyFolder.Make(folder))
        {
            MissingEnvironment.Skip(ReadOnlyFolder.CannotMake);
        }

        // Declared outside the try block so that the checks can wait until the folder is writable
        // again.
        ShelfResult failed;
        try
        {
            failed = shelf.Save("moon", Design.Replace("\"rows\": [", "\"rows\": [3, ", StringComparison.Ordinal), replace: true);
        }
        finally
        {
            // Runs even if Save throws, because a folder left read-only could not be cleared away
            // with the rest of the temporary data.
            ReadOnlyFolder.MakeWritable(data.Path);
        }

        Assert.False(failed.Done);
        Assert.Contains("could not be written", failed.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', failed.Problem);
        Assert.Equal(Design, File.ReadAllText(path));
        // The listing includes names that start with a dot, so a temporary file left behind would
        // appear here.
        Assert.Equal(["moon.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_at_a_candys_place_or_as_the_folder_is_never_written_through_nor_deleted()
    {
        using var data = new TempFolder();
        // Lies beside the Candies folder, so a change to its text shows that something followed
        // the link.
        var outside = Path.Combine(data.Path, "outside.txt");
        File.WriteAllText(outside, "precious");
        var candies = Directory.CreateDirectory(Path.Combine(data.Path, "Candies")).FullName;
        File.CreateSymbolicLink(Path.Combine(candies, "moon.json"), outside);
        var shelf = new CandyShelf(data.Path);

        using (var log = new LogCapture())
        {
            Assert.Empty(shelf.List());
            Assert.Contains(log.Lines, l => l.Message.Contains("moon.json", StringComparison.Ordinal) && l.Message.Contains("is a link", StringComparison.Ordinal));
        }

        // Asks to replace, so that the refusal must come from the link and not from the rule about
        // names already kept.
        var save = shelf.Save("moon", Design, replace: true);
        Assert.False(save.Done);
        Assert.Contains("not a plain file", save.Problem, StringComparison.Ordinal);
        Assert.False(shelf.Delete("moon").Done);
        Assert.Equal("precious", File.ReadAllText(outside));
        // LinkTarget is null for a missing file and for a plain one, so this shows that the link
        // is still there and still a link.
        Assert.NotNull(new FileInfo(Path.Combine(candies, "moon.json")).LinkTarget);

        // the folder itself a link to elsewhere: nothing is read or written there
        using var other = new TempFolder();
        var linked = Path.Combine(other.Path, "Candies");
        var elsewhere = Directory.CreateDirectory(Path.Combine(other.Path, "elsewhere")).FullName;
        Directory.CreateSymbolicLink(linked, elsewhere);
        var linkedShelf = new CandyShelf(other.Path);
        // The name and the design are both good; the folder being a link is the one reason left to
        // refuse.
        Assert.False(linkedShelf.Save("moon", Design).Done);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    [Fact]
    public void A_file_that_is_no_candy_is_skipped_with_one_line_and_left_exactly_as_it_was()
    {
        using var data = new TempFolder();
        var shelf = new CandyShelf(data.Path);
        Assert.True(shelf.Save("good", Design).Done);
        var candies = Path.Combine(data.Path, "Candies");
        // Each entry fails in its own way: half a JSON text, no bytes, bytes that are no text, and
        // one byte more than the reader allows.
        var bad = new Dictionary<string, byte[]>
        {
            ["truncated.json"] = Encoding.UTF8.GetBytes(Design[..(Design.Length / 2)]),
            ["empty.json"] = [],
            ["binary.json"] = [0xFF, 0xFE, 0x00, 0x01],
            ["huge.json"] = new byte[CandyWorks.LevelDesigns.LevelDesignReader.MaxFileBytes + 1],
        };
        foreach (var (name, bytes) in bad)
        {
            // Written straight to the disk, as Save would refuse them.
            File.WriteAllBytes(Path.Combine(candies, name), bytes);
        }

        Directory.CreateDirectory(Path.Combine(candies, "folder.json"));
        // Starts after the save and the preparations, so the lines counted below come from the
        // listing.
        using var log = new LogCapture();
        var kept = shelf.List();
        Assert.Equal(["good"], kept.Select(k => k.Name));
        foreach (var (name, bytes) in bad)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(candies, name)));
            // Exactly one line may name the file: silence would hide the reason from the player,
            // and repeats would fill the log.
            var line = Assert.Single(log.Lines, l => l.Message.Contains(name, StringComparison.Ordinal));
            Assert.Contains("is skipped and left as it is", line.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', line.Message);
        }

        Assert.True(Directory.Exists(Path.Combine(candies, "folder.json")));
    }

    [Fact]
    public void A_file_put_in_by_hand_keeps_its_name_and_can_be_deleted_but_no_name_reaches_outside()
    {
        using var data = new TempFolder();
        var candies = Directory.CreateDirectory(Path.Combine(data.Path, "Candies")).FullName;
        // The space makes this a name that Save would not produce, since it would write Berry_Pie.
        // The shelf has to find the file by the name it has on disk.
        File.WriteAllText(Path.Combine(candies, "Berry Pie.json"), Design);
        File.WriteAllText(Path.Combine(data.Path, "outside.json"), Design);
        var shelf = new CandyShelf(data.Path);
        var kept = Assert.Single(shelf.List());
        Assert.Equal("Berry Pie", kept.Name);
        Assert.Equal(kept.Scene, CandyShelf.SceneOf("Berry Pie"));
        Assert.NotNull(shelf.Find(kept.Name, out _));

        // The file outside.json lies one step above Candies, just where "../outside" would lead.
        // Cleaned, that name is "outside", which is not on the shelf, so there is nothing to
        // delete.
        foreach (var hostile in (string[])["../outside", "..", "../../outside", "/outside", "..\\outside"])
        {
            Assert.False(shelf.Delete(hostile).Done, hostile);
        }

        Assert.True(File.Exists(Path.Combine(data.Path, "outside.json")));
        Assert.True(shelf.Delete(kept.Name).Done);
        Assert.Empty(Directory.GetFiles(candies));
    }

    [EnvironmentFact]
    public void A_pipe_in_the_folder_is_skipped_without_being_opened()
    {
        using var data = new TempFolder();
        var candies = Directory.CreateDirectory(Path.Combine(data.Path, "Candies")).FullName;
        var pipe = Path.Combine(candies, "pipe.json");
        // Windows is ruled out first, so the command is not even tried there.
        if (OperatingSystem.IsWindows() || !ChildProcess.Succeeds("mkfifo", pipe))
        {
            MissingEnvironment.Skip("mkfifo is not there to make a named pipe");
        }

        // opening a pipe nobody writes to would wait for ever: the list must not
        var listing = Task.Run(() => new CandyShelf(data.Path).List());
        // The limit turns an endless wait into a failure with a message. Result is read after
        // this, when the task is known to have ended.
        Assert.True(listing.Wait(TimeSpan.FromSeconds(10)), "listing the shelf waited on a pipe");
        Assert.Empty(listing.Result);
        Assert.True(File.Exists(pipe));
    }

    [Fact]
    public void Stale_temporary_files_of_killed_saves_are_cleared_and_the_kept_file_still_reads()
    {
        using var data = new TempFolder();
        var shelf = new CandyShelf(data.Path);
        Assert.True(shelf.Save("moon", Design).Done);
        // a save killed after writing half its temporary file (another process's id)
        var stale = Path.Combine(data.Path, "Candies", ".moon.json.999999.tmp");
        File.WriteAllText(stale, Design[..100]);
        // and the first save of a new candy, killed: no kept file names its temporary one
        var orphan = Path.Combine(data.Path, "Candies", ".Sun_Drop.json.999998.tmp");
        File.WriteAllText(orphan, Design[..50]);
        var other = Path.Combine(data.Path, "Candies", ".notes.txt");
        File.WriteAllText(other, "kept");
        Assert.Equal(["moon"], shelf.List().Select(k => k.Name));
        // Listing clears this one because no later save of the same name need ever come to do it.
        Assert.False(File.Exists(orphan));
        // Starts with a dot but lacks the rest of the pattern, so clearing must pass it by.
        Assert.True(File.Exists(other));
        Assert.True(shelf.Save("moon", Design, replace: true).Done);
        // Checked after the save, which clears the leftovers of its own target; the test leaves
        // open whether the listing had already taken it.
        Assert.False(File.Exists(stale));
        Assert.True(AtomicFile.RemoveStaleTemporaryFiles(shelf.PathOf("moon")) == 0);
    }
}
