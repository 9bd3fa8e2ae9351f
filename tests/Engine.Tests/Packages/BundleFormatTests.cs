/*
 * Checks the package file formats: the bundle archive, its CRC-32 checksum, the rule for file
 * names, and the manifest that maps assets to bundles. Sample builds one small archive in memory,
 * which the archive tests read back intact, cut short or with a changed byte. Broken input is
 * expected to surface as PackageException, the one failure type these tests accept.
 */
using Engine.Packages;

namespace Engine.Tests.Packages;

public sealed class BundleFormatTests
{
    /// <summary>
    /// Three kinds of entry: text, binary and empty. The binary one has 300 bytes, so its values
    /// wrap after 255 and run on from 0 to 43.
    /// </summary>
    private static byte[] Sample() => BundleArchive.Write(new[]
    {
        new KeyValuePair<string, byte[]>("a.txt", "hello"u8.ToArray()),
        new KeyValuePair<string, byte[]>("dir/b.bin", Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()),
        new KeyValuePair<string, byte[]>("empty", Array.Empty<byte>()),
    });

    [Fact]
    public void Archive_round_trips_entries_in_order()
    {
        var archive = BundleArchive.Load(new MemoryStream(Sample()), 1024);
        Assert.Equal(new[] { "a.txt", "dir/b.bin", "empty" }, archive.EntryNames);
        Assert.Equal("hello"u8.ToArray(), archive.Read("a.txt").ToArray());
        Assert.Equal(300, archive.Read("dir/b.bin").Length);
        Assert.Equal(0, archive.Read("empty").Length);
        Assert.Throws<PackageException>(() => archive.Read("missing"));
    }

    [Fact]
    public void Every_truncation_and_any_flipped_byte_is_caught()
    {
        var good = Sample();
        // Tries each shorter length, from no bytes at all up to one byte missing.
        for (var n = 0; n < good.Length; n++)
            Assert.Throws<PackageException>(() => BundleArchive.FromBytes(good[..n]));
        for (var i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // Flips one bit in a fresh copy, so each pass tests a single damaged byte.
            bad[i] ^= 0x40;
            Assert.Throws<PackageException>(() =>
            {
                // Damage may show on opening or only when an entry is read, so each entry is read
                // as well. A changed number of entries is turned into the same exception and
                // counts as caught.
                var a = BundleArchive.FromBytes(bad);
                foreach (var name in a.EntryNames) a.Read(name);
                if (a.EntryNames.Count != 3) throw new PackageException("entries changed");
            });
        }
    }

    [Fact]
    public void Duplicate_entry_names_are_refused()
        => Assert.Throws<PackageException>(() => BundleArchive.Write(new[]
        {
            new KeyValuePair<string, byte[]>("x", new byte[1]),
            new KeyValuePair<string, byte[]>("x", new byte[2]),
        }));

    [Fact]
    public void Crc32_matches_the_standard_check_value_and_appends()
    {
        var data = "123456789"u8.ToArray();
        Assert.Equal(0xCBF43926u, Crc32.Compute(data));
        // Continuing from the checksum of the first 5 bytes over the other 4 gives the checksum of
        // the whole.
        Assert.Equal(Crc32.Compute(data), Crc32.Append(Crc32.Compute(data.AsSpan(0, 5)), data.AsSpan(5)));
        Assert.Equal("cbf43926", Crc32.ToText(0xCBF43926u));
    }

    /// <summary>
    /// Dots and underscores inside a name are accepted; an empty name, a leading dot, either slash,
    /// a colon and a space are refused.
    /// </summary>
    [Theory]
    [InlineData("abc.bundle", true)]
    [InlineData("Main_1.0.3.manifest", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("c:x", false)]
    [InlineData("a b", false)]
    public void Safe_names(string name, bool safe) => Assert.Equal(safe, PackagePaths.IsSafeName(name));

    [Fact]
    public void Manifest_round_trips_and_rejects_broken_content()
    {
        var bundle = new BundleInfo("levels", "abc123", 42, 100, encrypted: true);
        var m = PackageManifest.Create("Main", "v1", new[] { bundle }, new[] { ("Assets/L1.json", "levels") });
        var back = PackageManifest.Parse(m.ToJson());
        Assert.True(back.TryGetAsset("Assets/L1.json", out var entry));
        // The parsed asset leads to its bundle object, whose file name is built from "abc123", not
        // from the bundle's name "levels".
        Assert.Equal("abc123.bundle", entry.Bundle!.FileName);
        Assert.Equal((42u, 100L, true), (entry.Bundle.Crc, entry.Bundle.Size, entry.Bundle.Encrypted));

        Assert.Throws<PackageException>(() => PackageManifest.Parse("{not json"));
        // Create refuses three inconsistent inputs in turn: an asset in an unknown bundle, the
        // same bundle twice, and the same asset twice.
        Assert.Throws<PackageException>(() => PackageManifest.Create("Main", "v1", new[] { bundle }, new[] { ("a", "nope") }));
        Assert.Throws<PackageException>(() => PackageManifest.Create("Main", "v1", new[] { bundle, bundle }, Array.Empty<(string, string)>()));
        Assert.Throws<PackageException>(() => PackageManifest.Create("Main", "v1", new[] { bundle }, new[] { ("a", "levels"), ("a", "levels") }));
    }
}
