/*
 * Checks that protected text can be read back with the same key file, and that anything else ends
 * in ProtectedValueException instead of a wrong value. Each storage works on a folder of its own,
 * so two folders mean two keys, and a second storage over the same folder acts as the next start.
 */
using Platform.Security;

namespace Platform.Tests.Security;

public sealed class ProtectedKeyStorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test its own
    /// folder and keys.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrolan-keystore-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never created the folder is fine too: DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_value_round_trips_and_is_not_stored_clear()
    {
        var storage = new ProtectedKeyStorage(Path.Combine(_dir, "a"));
        // The letters outside ASCII show that the text encoding survives the round trip.
        const string clear = "anonymous-secret-ünïcode";
        var sealedText = storage.Protect(clear);

        Assert.StartsWith(ProtectedKeyStorage.Prefix, sealedText);
        Assert.DoesNotContain("anonymous", sealedText);
        Assert.NotEqual(sealedText, storage.Protect(clear)); // a fresh nonce every time
        Assert.Equal(clear, storage.Unprotect(sealedText));
        Assert.Equal("", storage.Unprotect(storage.Protect("")));
        // A second storage over the same key file (the next start) reads it too.
        Assert.Equal(clear, new ProtectedKeyStorage(Path.Combine(_dir, "a")).Unprotect(sealedText));
        Assert.False(ProtectedKeyStorage.IsProtected(clear));
    }

    [Fact]
    public void The_key_file_is_readable_by_its_owner_only()
    {
        // Windows has no Unix file modes, and File.GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        var storage = new ProtectedKeyStorage(Path.Combine(_dir, "b"));
        // Protecting a value first makes sure that there is a key file to inspect.
        storage.Protect("x");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(storage.KeyFilePath));
        Assert.Equal(32, new FileInfo(storage.KeyFilePath).Length);
    }

    /// <summary>
    /// One case for each stage: no prefix, a prefix before text that is not base64, and valid
    /// base64 that decodes to just three bytes.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "plain text", ProtectedKeyStorage.Prefix + "not base64 !", ProtectedKeyStorage.Prefix + "AAAA" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_value_that_does_not_open_fails_loudly(string text)
        => Assert.Throws<ProtectedValueException>(() => new ProtectedKeyStorage(Path.Combine(_dir, "c")).Unprotect(text));

    [Fact]
    public void A_value_protected_under_another_key_or_altered_fails_loudly()
    {
        var mine = new ProtectedKeyStorage(Path.Combine(_dir, "d"));
        var theirs = new ProtectedKeyStorage(Path.Combine(_dir, "e"));
        var e = Assert.Throws<ProtectedValueException>(() => mine.Unprotect(theirs.Protect("token")));
        Assert.Contains("does not open", e.Message);

        var bytes = Convert.FromBase64String(mine.Protect("token")[ProtectedKeyStorage.Prefix.Length..]);
        // Flips one bit of the last byte. Prefix, base64 and length stay valid, so only a check of
        // the content itself can notice the change.
        bytes[^1] ^= 1;
        Assert.Throws<ProtectedValueException>(() => mine.Unprotect(ProtectedKeyStorage.Prefix + Convert.ToBase64String(bytes)));
    }
}
