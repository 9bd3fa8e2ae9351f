using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Platform.Security;

/// <summary>A protected value that cannot be read back: another key, a damaged text, or not a protected value at all.</summary>
public sealed class ProtectedValueException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The desktop's protected key storage: values are sealed with AES-256-GCM under one random key that is made once
/// and kept in a key file outside the data folder (KESTROLAN_KEYSTORE_DIR, else "kestrolan/keystore" under the
/// user's configuration folder), readable by its owner only. A protected value is <see cref="Prefix"/> + Base64 of
/// nonce, cipher text and tag, so a plain stored value is told apart; a value that does not open is a
/// <see cref="ProtectedValueException"/>, never taken as clear text. The "1" is the format: a value of another
/// format ("kps2:…", sealed by a newer build) counts as protected too and is refused, so it is never read as clear
/// text nor sealed over. Thread-safe.
/// </summary>
public sealed class ProtectedKeyStorage
{
    public const string DirVariable = "KESTROLAN_KEYSTORE_DIR";
    public const string KeyFileName = "protected-storage.key";
    public const string Prefix = "kps1:";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private static ProtectedKeyStorage? _instance;
    private static readonly object InstanceLock = new();

    private readonly object _lock = new();
    private byte[]? _key;

    /// <param name="directory">The folder of the key file; null reads the setting (or its default) at first use.</param>
    public ProtectedKeyStorage(string? directory = null) => Directory = directory;

    /// <summary>The shared storage, over the key folder that the setting names.</summary>
    public static ProtectedKeyStorage Instance
    {
        get
        {
            lock (InstanceLock) return _instance ??= new ProtectedKeyStorage();
        }
        set
        {
            lock (InstanceLock) _instance = value;
        }
    }

    /// <summary>The folder given at construction, or null for the setting's.</summary>
    public string? Directory { get; }

    public static string DefaultDirectory()
    {
        var dir = Environment.GetEnvironmentVariable(DirVariable);
        if (!string.IsNullOrWhiteSpace(dir)) return dir;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "kestrolan", "keystore");
    }

    public string KeyFilePath => Path.Combine(Directory ?? DefaultDirectory(), KeyFileName);

    private const string Mark = "kps";
    private const int Format = 1;

    /// <summary>True for a value sealed in this store's format or in any other ("kps" + format number + ":").</summary>
    public static bool IsProtected(string? text) => FormatOf(text) > 0;

    // The format number of a protected text; 0 when the text is not one.
    private static int FormatOf(string? text)
    {
        if (text == null || !text.StartsWith(Mark, StringComparison.Ordinal)) return 0;
        var n = 0;
        for (var i = Mark.Length; i < text.Length && i < Mark.Length + 6; i++)
        {
            var c = text[i];
            if (c == ':') return i > Mark.Length ? n : 0;
            if (c is < '0' or > '9') return 0;
            n = n * 10 + (c - '0');
        }
        return 0;
    }

    public string Protect(string clear)
    {
        ArgumentNullException.ThrowIfNull(clear);
        var plain = Encoding.UTF8.GetBytes(clear);
        var sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(Key(), TagSize))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length));
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The clear value of a protected text; anything that does not open under this key throws.</summary>
    public string Unprotect(string protectedText)
    {
        var format = FormatOf(protectedText);
        if (format == 0)
            throw new ProtectedValueException("[ProtectedKeyStorage] the value is not a protected value");
        if (format != Format)
            throw new ProtectedValueException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[ProtectedKeyStorage] the value is sealed in format {0} by a newer build; this build reads format {1}, so it is kept as it is", format, Format));
        byte[] sealedBytes;
        try
        {
            sealedBytes = Convert.FromBase64String(protectedText[Prefix.Length..]);
        }
        catch (FormatException e)
        {
            throw new ProtectedValueException("[ProtectedKeyStorage] the protected value is damaged (not Base64)", e);
        }
        if (sealedBytes.Length < NonceSize + TagSize)
            throw new ProtectedValueException("[ProtectedKeyStorage] the protected value is damaged (too short)");
        var length = sealedBytes.Length - NonceSize - TagSize;
        var plain = new byte[length];
        try
        {
            using var aes = new AesGcm(Key(), TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize, length), sealedBytes.AsSpan(NonceSize + length), plain);
        }
        catch (CryptographicException e)
        {
            throw new ProtectedValueException("[ProtectedKeyStorage] the protected value does not open under this device's key (another key or a damaged value)", e);
        }
        return Encoding.UTF8.GetString(plain);
    }

    private byte[] Key()
    {
        lock (_lock)
        {
            if (_key != null) return _key;
            var path = KeyFilePath;
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length != KeySize)
                    throw new ProtectedValueException("[ProtectedKeyStorage] the key file " + path + " is damaged (" + bytes.Length + " bytes, not " + KeySize + ")");
                return _key = bytes;
            }
            return _key = CreateKeyFile(path);
        }
    }

    private static byte[] CreateKeyFile(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        System.IO.Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(key);
            stream.Flush(true);
        }
        try
        {
            // Another process may have made the key meanwhile: its key wins, so both read the same one.
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeySize) return existing;
            throw;
        }
        LogConsole.Info("[ProtectedKeyStorage] made a new device key in " + dir);
        return key;
    }
}
