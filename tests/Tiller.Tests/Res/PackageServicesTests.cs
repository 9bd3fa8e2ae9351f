/*
 * Checks the bundle XOR scrambling, the content-server URLs and the built-in file query without
 * starting an update. Each test gets its own assets folder under the data directory, and the
 * constructor points the static Resources.AssetsRoot at it. StreamingAssetsHelper keeps what it
 * read from the built-in manifest in static state, so it is reset on the way in and out, and a
 * test must write its manifest before the first query. Dispose puts the shared statics back for
 * the tests that follow.
 */
using Engine;
using Engine.Packages;
using Kestrolan.Fixtures;

namespace Tiller.Tests.Res;

/// <summary>The bundle scrambling, the content-server URLs and the built-in file query.</summary>
public class PackageServicesTests : EngineTest
{
    private readonly string _previousAssets = Resources.AssetsRoot;
    private readonly string _assets;

    public PackageServicesTests()
    {
        _assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(_assets);
        Resources.AssetsRoot = _assets;
        // Forgets a manifest read earlier in the process, so the next query reads from the folder
        // set just above.
        StreamingAssetsHelper.Reset();
    }

    public override void Dispose()
    {
        Resources.AssetsRoot = _previousAssets;
        Resources.UnloadAll();
        StreamingAssetsHelper.Reset();
        // This flag is static and one test turns it off. Left off, it would make later CRC
        // comparisons pass for the wrong reason.
        BuildinQueryServices.CompareFileCRC = true;
        base.Dispose();
    }

    /// <summary>
    /// Pairs of file length and head-key byte count, which is the length divided by four and
    /// rounded down: 10 gives 2, 4097 gives 1024, and 3 gives 0, so such a short file is scrambled
    /// with the tail key alone.
    /// </summary>
    public static TheoryData<int, int> Lengths => new() { { 10, 2 }, { 3, 0 }, { 0, 0 }, { 4, 1 }, { 4097, 1024 } };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_first_quarter_takes_the_head_key_and_the_rest_the_tail_key(int length, int headBytes)
    {
        // The cast keeps the low byte, so the pattern wraps past 255: index 37 gives 259, stored
        // as 3.
        var original = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var path = Path.Combine(DataDir, "bundle.bin");
        File.WriteAllBytes(path, original);

        var scrambled = EncryptoHTXOR.Encrypt(path, Define.Crypto.HKEY, Define.Crypto.TKEY)!;
        Assert.Equal(length, scrambled.Length);
        // Recomputes the expected bytes by hand. For length 10, indexes 0 and 1 use HKEY and 2 to
        // 9 use TKEY.
        for (var i = 0; i < length; i++)
            Assert.Equal((byte)(original[i] ^ (i < headBytes ? Define.Crypto.HKEY : Define.Crypto.TKEY)), scrambled[i]);

        // Unscrambling gives back the bytes it started with.
        File.WriteAllBytes(path, scrambled);
        // XOR with the same key undoes itself, so decrypting depends on splitting the file at the
        // same quarter. The scrambled file has the same length, which keeps that split point in
        // place.
        using var stream = DecryptoHTXOR.DecryptStream(path)!;
        Assert.Equal(original, ((MemoryStream)stream).ToArray());
        Assert.True(Logged(LogLevel.Info, "解密耗时 = "));
    }

    [Fact]
    public void Unreadable_files_are_reported_as_none()
    {
        var missing = Path.Combine(DataDir, "nope.bundle");
        Assert.Null(EncryptoHTXOR.Encrypt(missing, 1, 2));
        Assert.True(Logged(LogLevel.Info, "Encrypt " + missing + " failed"));
        Assert.Null(DecryptoHTXOR.DecryptStream(missing));
        Assert.True(Logged(LogLevel.Error, "DecryptStream " + missing + " failed"));
        // The instance method still marks the result as encrypted when the file can't be read, so
        // a caller has to test EncryptedData for null and not rely on the flag.
        var result = new EncryptoHTXOR().Encrypt(new BundleFileInfo("b", missing, 0));
        Assert.True(result.Encrypted);
        Assert.Null(result.EncryptedData);
    }

    [Fact]
    public void A_scrambled_archive_loads_through_the_decryption_service()
    {
        var archive = BundleArchive.Write(new[] { new KeyValuePair<string, byte[]>("Assets/a.txt", "hello"u8.ToArray()) });
        var path = Path.Combine(DataDir, "x.bundle");
        File.WriteAllBytes(path, EncryptoHTXOR.Scramble(archive));
        // The CRC is taken over the scrambled bytes on disk, not over the plain archive.
        var loaded = new DecryptoHTXOR().LoadBundle(new BundleFileInfo("x", path, Crc32.Compute(File.ReadAllBytes(path))));
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(loaded.Read("Assets/a.txt").Span));
    }

    /// <summary>
    /// Only the .version file carries the generation as a query, and an empty generation still
    /// leaves "?generation=" in place. Manifests and bundles get a plain path.
    /// </summary>
    [Theory]
    [InlineData("Main.version", "7", "https://cdn.test/Bundles/Android/Main/Main.version?generation=7")]
    [InlineData("Main.version", "", "https://cdn.test/Bundles/Android/Main/Main.version?generation=")]
    [InlineData("Main_v1.manifest", "7", "https://cdn.test/Bundles/Android/Main/Main_v1.manifest")]
    [InlineData("abc.bundle", "7", "https://cdn.test/Bundles/Android/Main/abc.bundle")]
    public void Remote_urls_put_the_file_under_the_platform_and_package(string file, string generation, string main)
    {
        var urls = new RemoteServices("https://cdn.test", "https://backup.test", "0", "Main");
        urls.SetGeneration(generation);
        Assert.Equal(generation, urls.GetGeneration());
        Assert.Equal(main, urls.GetRemoteMainURL(file));
        // Main and fallback URLs differ in the host alone, so the expected fallback is made by
        // swapping it.
        Assert.Equal(main.Replace("https://cdn.test", "https://backup.test"), urls.GetRemoteFallbackURL(file));
        // With an empty host the result is just the path, starting at the slash.
        Assert.Equal("/Bundles/Android/Main/x.bundle", new RemoteServices("", "", "0", "Main").GetRemoteMainURL("x.bundle"));
        Assert.Equal("Android", Utility.Path.Platform);
    }

    private void WriteBuiltinList(string json) => File.WriteAllText(Path.Combine(_assets, BuildinFileManifest.ResourcePath + ".json"), json);

    [Fact]
    public void The_built_in_query_answers_from_the_manifest_and_compares_the_crc_text()
    {
        WriteBuiltinList("""
            {"BuildinFiles":[
              {"PackageName":"Main","FileName":"a.bundle","FileCRC32":"0000ABCD"},
              {"PackageName":"Main","FileName":"a.bundle","FileCRC32":"FFFFFFFF"},
              {"PackageName":"Main","FileName":"b.bundle","FileCRC32":"00000001"},
              {"PackageName":"Other","FileName":"c.bundle","FileCRC32":"00000002"}]}
            """);
        var query = new BuildinQueryServices();
        Assert.True(query.Query("Main", "a.bundle", "0000ABCD"));   // the first of the two entries is kept
        Assert.False(query.Query("Main", "a.bundle", "FFFFFFFF"));
        Assert.True(query.Query("Main", "b.bundle", "00000001"));   // entries after the duplicate are read
        Assert.True(query.Query("Other", "c.bundle", "00000002"));
        Assert.False(query.Query("Main", "c.bundle", "00000002"));
        Assert.False(query.Query("Nope", "a.bundle", "0000ABCD"));
        Assert.True(Logged(LogLevel.Warning, "[StreamingAssetsHelper] BuildinFileManifest lists 'a.bundle' of package 'Main' twice; the first entry is kept"));

        // With the comparison off, a listed name is enough and the CRC text is ignored.
        BuildinQueryServices.CompareFileCRC = false;
        Assert.True(query.Query("Main", "a.bundle", "whatever"));
    }

    [Fact]
    public void Without_a_built_in_manifest_nothing_is_built_in()
    {
        // This first query finds no manifest, and that empty answer is what the second query gets
        // back.
        Assert.False(StreamingAssetsHelper.FileExists("Main", "a.bundle", "0000ABCD"));
        // Read once: a manifest written later is not seen until the next start.
        WriteBuiltinList("""{"BuildinFiles":[{"PackageName":"Main","FileName":"a.bundle","FileCRC32":"0000ABCD"}]}""");
        Assert.False(StreamingAssetsHelper.FileExists("Main", "a.bundle", "0000ABCD"));
    }
}
