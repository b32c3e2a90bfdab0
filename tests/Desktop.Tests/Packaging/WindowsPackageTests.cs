using System.IO.Compression;

namespace Desktop.Tests.Packaging;

/// <summary>
/// The Windows download cannot be run here; its file list is checked instead: one folder holding
/// the program (a 64-bit Windows executable with the runtime and the game's icon inside), raylib's Windows library, the
/// window icon, the same content and licences as the Linux package, and a README — nothing else.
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
        }

        // The program carries the game's icon among its resources (near the start, before the bundle).
        var head = new byte[16 << 20];
        using (var exe = zip.GetEntry(top + "CandyWorks.exe")!.Open())
        {
            exe.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }

        var icon = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "candyworks.png"));
        Assert.True(head.AsSpan().IndexOf(icon) > 0, "CandyWorks.exe does not carry the game's icon");

        using var readme = new StreamReader(zip.GetEntry(top + "README.txt")!.Open());
        var text = readme.ReadToEnd();
        Assert.Contains($"CandyWorks {PackageRun.Version} for 64-bit Windows", text, StringComparison.Ordinal);
        Assert.Contains("\r\n", text, StringComparison.Ordinal);
    }
}
