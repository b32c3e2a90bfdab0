/*
 * Exercises the small static helpers for enums, text and list checks, field linking and files, one
 * group to a test. Enum and number checks are plain calls, while tests that need a scene or a
 * folder first open a GameTestWorld, whose DataRoot holds the files they write. Sample and
 * TinyPanel are the fixtures: an enum with gaps and a component with differently named fields. The
 * class joins the "world" collection, so xUnit does not run it in parallel with other classes of
 * that collection.
 */
using CandyWorks.Engine.Diagnostics;
using CandyWorks.Engine.Rendering;
using CandyWorks.Engine.Scene;
using Game.Tests.Support;
using QuillBaseCore;
using StbImageSharp;

namespace Game.Tests.Core;

/// <summary>
/// A negative value and gaps keep name, position and number apart: position 0 holds -2, while the
/// highest number is 9 although there are three members.
/// </summary>
public enum Sample
{
    [EnumDisplay("shown")]
    Low = -2,
    Plain = 5,
    High = 9,
}

/// <summary>
/// Each field tests one linking condition: a match, a prefixed name without a descendant, a public
/// name without the prefix, and a prefixed private field.
/// </summary>
public sealed class TinyPanel : Component
{
    public MeshRenderer? ui_Icon;
    public MeshRenderer? ui_Missing;
    public MeshRenderer? Icon;
#pragma warning disable CS0649 // left unset on purpose: the linker must not touch non-public fields
    private MeshRenderer? ui_Hidden;
#pragma warning restore CS0649

    /// <summary>
    /// Lets the test see that the private field stayed null.
    /// </summary>
    public MeshRenderer? Hidden => ui_Hidden;
}

[Collection("world")]
public sealed class UtilityTests
{
    private static readonly int[] OneItem = [1];

    [Fact]
    public void Display_texts_come_from_the_annotation_and_are_empty_without_one()
    {
        Assert.All(Enum.GetValues<UIType>(), v => Assert.Equal("false", v.Display()));
        Assert.Equal("shown", Sample.Low.Display());
        Assert.Equal(string.Empty, Sample.Plain.Display());
        Assert.Equal(string.Empty, ((Sample)77).Display());
    }

    [Fact]
    public void Enumeration_helpers_order_by_number_and_tolerate_unnamed_values()
    {
        // Enum.GetValues sorts by unsigned value and would put -2 last, so this pins signed order.
        Assert.Equal([Sample.Low, Sample.Plain, Sample.High], EnumUtil.GetEnumValue<Sample>());
        Assert.Equal(Sample.Low, EnumUtil.GetEnumValueByPosition<Sample>(0));
        // Three members fill positions 0 to 2, so 3 is the first position past the end and gives
        // null.
        Assert.Null(EnumUtil.GetEnumValueByPosition<Sample>(3));
        // The result is the largest number, 9, and not the last position, 2.
        Assert.Equal(9, EnumUtil.GetEnumMaxIndex<Sample>());
        Assert.Equal("Plain", EnumUtil.GetEnumName(Sample.Plain));
        Assert.Equal("77", EnumUtil.GetEnumName((Sample)77));
        Assert.Equal(Sample.High, EnumUtil.GetEnum<Sample>("High"));
        Assert.Equal((Sample)77, EnumUtil.GetEnum<Sample>(77));
        // Parsing by name is case-sensitive: "High" is found above, "high" throws.
        Assert.Throws<ArgumentException>(() => EnumUtil.GetEnum<Sample>("high"));
    }

    /// <summary>
    /// Outer spaces and a sign are accepted; 2147483648 is one above int.MaxValue and is refused.
    /// </summary>
    [Theory]
    [InlineData(" -42 ", true)]
    [InlineData("+7", true)]
    [InlineData("2147483648", false)]
    [InlineData("4.5", false)]
    [InlineData("", false)]
    public void Number_check_accepts_32_bit_integers_only(string text, bool expected) =>
        Assert.Equal(expected, CheckUtil.CheckIsNumber(text));

    [Fact]
    public void Emptiness_checks_and_the_pointer_seam()
    {
        Assert.True(CheckUtil.StringIsNull(null) && CheckUtil.StringIsNull(""));
        Assert.True(CheckUtil.ListIsNull<int>(null) && CheckUtil.ListIsNull(new List<int>()));
        Assert.False(CheckUtil.ArrayIsNull(OneItem));
        using var t = GameTestWorld.OverFixture();
        Assert.False(CheckUtil.IsPointerUI());
        CheckUtil.PointerOverUIHook = () => true;
        Assert.True(CheckUtil.IsPointerUI());
    }

    [Fact]
    public void Auto_link_fills_marked_public_fields_from_named_descendants_inactive_included()
    {
        using var t = GameTestWorld.OverFixture();
        var root = new SceneObject("Panel", t.World);
        var panel = root.AddComponent<TinyPanel>();
        var box = new SceneObject("Box", t.World);
        box.Transform.SetParent(root.Transform);
        var icon = new SceneObject("Icon", t.World);
        icon.Transform.SetParent(box.Transform);
        var renderer = icon.AddComponent<MeshRenderer>();
        var hidden = new SceneObject("Hidden", t.World);
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<MeshRenderer>();
        // Switched off before linking, so the renderer is found only if the search includes
        // inactive objects.
        icon.SetActive(false);
        var authored = box.AddComponent<MeshRenderer>();
        // No descendant is called "Missing", so linking must leave this reference as it was
        // instead of clearing it.
        panel.ui_Missing = authored;

        AutoLinkUtil.AutoLinkUIProperties(panel, "ui_");

        Assert.Same(renderer, panel.ui_Icon);
        Assert.Same(authored, panel.ui_Missing);
        Assert.Null(panel.Icon);
        Assert.Null(panel.Hidden);
    }

    [Fact]
    public void Text_files_round_trip_and_a_missing_file_reads_as_null_with_one_warning()
    {
        using var t = GameTestWorld.OverFixture();
        UtilsLog.isDebug = true;
        using var log = new LogCapture();
        FileUtil.CreateTextFile(t.DataRoot, "note.txt", "糖果");
        // Writing the same name again must replace the text; an append would show in the read
        // below.
        FileUtil.CreateTextFile(t.DataRoot, "note.txt", "candy");
        Assert.Equal("candy", FileUtil.LoadTextFile(t.DataRoot + "/note.txt"));
        // Nothing logged so far means the single warning below comes from the missing file.
        Assert.Empty(log.Lines);

        Assert.Null(FileUtil.LoadTextFile(t.DataRoot + "/missing.txt"));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("[APP]:读取文件失败-", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Folder_helpers_delete_direct_files_but_keep_meta_files_and_subfolders()
    {
        using var t = GameTestWorld.OverFixture();
        var dir = Path.Combine(t.DataRoot, "box");
        FileUtil.CreateDirectory(Path.Combine(dir, "inner"));
        File.WriteAllText(Path.Combine(dir, "a.txt"), "a");
        File.WriteAllText(Path.Combine(dir, "a.meta"), "m");
        File.WriteAllText(Path.Combine(dir, "inner", "b.txt"), "b");

        // The listing goes into subfolders: a.txt, a.meta and inner/b.txt make 3.
        Assert.Equal(3, FileUtil.GetFilesByPath(dir)!.Length);
        Assert.True(FileUtil.DeleteAllFile(dir));
        // Sorted because file systems promise no listing order.
        Assert.Equal(["a.meta", "b.txt"], FileUtil.GetFilesByPath(dir)!.Select(f => f.Name).Order());
        Assert.False(FileUtil.DeleteAllFile(Path.Combine(t.DataRoot, "nope")));
        Assert.Null(FileUtil.GetFilesByPath(Path.Combine(t.DataRoot, "nope")));
    }

    [Fact]
    public void A_picture_is_saved_as_a_decodable_jpeg_of_its_size()
    {
        using var t = GameTestWorld.OverFixture();
        // 8 by 4 pixels at four bytes each, 128 bytes in all.
        var pixels = new byte[8 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 240;
            pixels[i + 1] = 120;
            pixels[i + 2] = 160;
            pixels[i + 3] = 255;
        }

        var path = Path.Combine(t.DataRoot, "shot.jpg");
        FileUtil.ImageSaveLocal(path, new Texture(8, 4, pixels));
        var bytes = File.ReadAllBytes(path);
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var decoded = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((8, 4), (decoded.Width, decoded.Height));
        // JPEG is lossy, so the red value 240 is only expected to come back within 225 to 255.
        Assert.InRange(decoded.Data[0], 225, 255);
    }
}
