using System.IO.Compression;

namespace Desktop.Tests.Packaging;

/// <summary>
/// The Windows download's file list: one folder holding the program (a 64-bit windowed Windows
/// executable with the runtime, the game's icon and its version resource inside), raylib's Windows
/// library, the window icon, the same content and licences as the Linux package, and a README —
/// nothing else. (tools/wine-check.sh runs it under Wine.)
/// </summary>
public sealed class WindowsPackageTests
{
    [NeedsPackagesFact]
    public void Zip_holds_the_program_content_and_licences_and_nothing_else()
    {
        Assert.True(File.Exists(PackageRun.WindowsArchive), $"{PackageRun.WindowsArchive} is missing: run tools/package.sh");
        using var zip = ZipFile.OpenRead(PackageRun.WindowsArchive);
        var top = $"candyworks-{PackageRun.Version}-win-x64/";
        Assert.All(zip.Entries, e => Assert.StartsWith(top, e.FullName, StringComparison.Ordinal));

        string[] expected =
        [
            "CandyWorks.exe", "raylib.dll", "candyworks.png", "README.txt",
            .. PackageRun.LicenceFiles.Select(f => $"licenses/{f}"),
            .. PackageRun.ShippedContentFiles().Select(f => $"content/{f}"),
        ];
        var files = zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName[top.Length..]).Order(StringComparer.Ordinal);
        Assert.Equal(expected.Order(StringComparer.Ordinal), files);

        // Both binaries are 64-bit x86 Windows images (PE, machine 0x8664).
        foreach (var name in new[] { "CandyWorks.exe", "raylib.dll" })
        {
            var bytes = new byte[4096];
            using (var entry = zip.GetEntry(top + name)!.Open())
            {
                Assert.Equal(bytes.Length, entry.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false));
            }

            Assert.True(bytes[0] == 'M' && bytes[1] == 'Z', $"{name} is not a Windows image");
            var pe = BitConverter.ToInt32(bytes, 0x3C);
            Assert.Equal("PE\0\0"u8.ToArray(), bytes[pe..(pe + 4)]);
            Assert.Equal(0x8664, BitConverter.ToUInt16(bytes, pe + 4));
            if (name == "CandyWorks.exe")
            {
                // A windowed program (subsystem 2), so no console window opens beside the game.
                Assert.Equal(2, BitConverter.ToUInt16(bytes, pe + 24 + 68));
            }
        }

        // The program carries the game's icon among its resources (near the start, before the bundle).
        var head = new byte[16 << 20];
        using (var exe = zip.GetEntry(top + "CandyWorks.exe")!.Open())
        {
            exe.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        var icon = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "candyworks.png"));
        Assert.True(head.AsSpan().IndexOf(icon) > 0, "CandyWorks.exe does not carry the game's icon");

        // Its version resource (Explorer's Details) names the program and its makers.
        var version = VersionResource(head);
        foreach (var (key, value) in new[] { ("OriginalFilename", "CandyWorks.exe"), ("InternalName", "CandyWorks.exe"), ("ProductName", "CandyWorks"), ("LegalCopyright", "Copyright © the CandyWorks developers") })
        {
            Assert.True(VersionString(version, key) == value, $"the version resource's {key} is '{VersionString(version, key)}', not '{value}'");
        }

        // One time for every entry (the commit's, the same in every time zone), and Unix modes fixed.
        Assert.Single(zip.Entries.Select(e => e.LastWriteTime.DateTime).Distinct());
        Assert.All(zip.Entries, e =>
        {
            var mode = (e.ExternalAttributes >> 16) & 0x1FF;
            var expected = e.FullName.EndsWith('/') || e.FullName.EndsWith("CandyWorks.exe", StringComparison.Ordinal) ? 0b111_101_101 : 0b110_100_100;
            Assert.True(mode == expected, $"{e.FullName}: mode {Convert.ToString(mode, 8)}");
        });

        using var readme = new StreamReader(zip.GetEntry(top + "README.txt")!.Open());
        var text = readme.ReadToEnd();
        Assert.Contains($"CandyWorks {PackageRun.Version} for 64-bit Windows", text, StringComparison.Ordinal);
        Assert.Contains("\r\n", text, StringComparison.Ordinal);
    }

    /// <summary>The bytes of the image's version resource (type 16, its first name and language), found through the resource directory.</summary>
    private static byte[] VersionResource(byte[] image)
    {
        var pe = BitConverter.ToInt32(image, 0x3C);
        var sections = BitConverter.ToUInt16(image, pe + 6);
        var optional = pe + 24;
        var table = optional + BitConverter.ToUInt16(image, pe + 20);
        Assert.Equal(0x20B, BitConverter.ToUInt16(image, optional)); // a 64-bit image's header
        var resources = BitConverter.ToInt32(image, optional + 112 + (2 * 8));

        int Offset(int rva)
        {
            for (var i = 0; i < sections; i++)
            {
                var at = table + (40 * i);
                var (size, address, raw) = (BitConverter.ToInt32(image, at + 8), BitConverter.ToInt32(image, at + 12), BitConverter.ToInt32(image, at + 20));
                if (rva >= address && rva < address + size)
                {
                    return rva - address + raw;
                }
            }

            throw new Xunit.Sdk.XunitException($"no section holds address {rva:x}");
        }

        var root = Offset(resources);
        // Three levels of directories (type, name, language); the first entry of type 16, then the first of each.
        var entry = -1;
        var directory = root;
        for (var level = 0; level < 3; level++)
        {
            var count = BitConverter.ToUInt16(image, directory + 12) + BitConverter.ToUInt16(image, directory + 14);
            var chosen = Enumerable.Range(0, count).Select(i => directory + 16 + (8 * i)).FirstOrDefault(e => level > 0 || BitConverter.ToUInt32(image, e) == 16, -1);
            Assert.True(chosen >= 0, "CandyWorks.exe has no version resource");
            entry = (int)(BitConverter.ToUInt32(image, chosen + 4) & 0x7FFFFFFF);
            directory = root + entry;
        }

        var data = Offset(BitConverter.ToInt32(image, root + entry));
        return image[data..(data + BitConverter.ToInt32(image, root + entry + 4))];
    }

    /// <summary>The value of <paramref name="key"/> in a version resource (UTF-16 key, padding, UTF-16 value), or null.</summary>
    private static string? VersionString(byte[] image, string key)
    {
        var at = image.AsSpan().IndexOf(System.Text.Encoding.Unicode.GetBytes(key + "\0"));
        if (at < 0)
        {
            return null;
        }

        var value = at + ((key.Length + 1) * 2);
        while (value < image.Length - 1 && image[value] == 0 && image[value + 1] == 0)
        {
            value += 2;
        }

        var end = value;
        while (end < image.Length - 1 && (image[end] != 0 || image[end + 1] != 0))
        {
            end += 2;
        }

        return System.Text.Encoding.Unicode.GetString(image, value, end - value);
    }
}
