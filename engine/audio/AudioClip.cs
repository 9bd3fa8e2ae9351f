using System.Buffers.Binary;

namespace Engine;

public enum AudioFormat { Wav, Ogg }

/// <summary>
/// A sound file from assets ("Sounds/jump" is assets/Sounds/jump.wav or .ogg). The engine reads its length,
/// channels and rate from the file's header; the audio output decodes the bytes itself.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string resourcePath, byte[] data, AudioFormat format, float length, int channels, int frequency)
    {
        ResourcePath = resourcePath;
        Data = data;
        Format = format;
        Length = length;
        Channels = channels;
        Frequency = frequency;
        Name = Path.GetFileName(resourcePath);
    }

    /// <summary>A clip of silence (tests, placeholders).</summary>
    public static AudioClip Silent(string name, float seconds, int frequency = 22050)
        => new(name, [], AudioFormat.Wav, seconds, 1, frequency);

    public string ResourcePath { get; }
    public byte[] Data { get; }
    public AudioFormat Format { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Channels { get; }
    public int Frequency { get; }
    public int Samples => (int)(Length * Frequency);

    /// <summary>Whatever the audio output keeps for this clip.</summary>
    public object? BackendHandle { get; set; }

    internal static void RegisterLoader()
        => Resources.RegisterLoader<AudioClip>([".wav", ".ogg"], static (file, path) => FromBytes(File.ReadAllBytes(file), path, file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioFormat.Ogg : AudioFormat.Wav));

    /// <summary>Reads a clip's header; null with the path logged when the file is not a WAV or Ogg Vorbis file we can read.</summary>
    public static AudioClip? FromBytes(byte[] data, string path, AudioFormat format)
    {
        try
        {
            return format == AudioFormat.Wav ? ReadWav(data, path) : ReadOgg(data, path);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            LogConsole.Error($"[AudioClip] '{path}' is not a readable {format} file: {e.Message}");
            return null;
        }
    }

    private static AudioClip ReadWav(byte[] data, string path)
    {
        var d = data.AsSpan();
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) throw new InvalidDataException("no RIFF/WAVE header");
        int channels = 0, rate = 0, bits = 0, dataLen = -1;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var len = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 4)..]);
            if (len < 0) throw new InvalidDataException("bad chunk");
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(d[(pos + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 12)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(d[(pos + 22)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataLen = Math.Min(len, d.Length - pos - 8);
                break;
            }
            pos += 8 + len + (len & 1);
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataLen < 0) throw new InvalidDataException("missing fmt or data chunk");
        var frames = dataLen / (channels * (bits / 8));
        return new AudioClip(path, data, AudioFormat.Wav, frames / (float)rate, channels, rate);
    }

    private static AudioClip ReadOgg(byte[] data, string path)
    {
        var d = data.AsSpan();
        if (d.Length < 64 || !d[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("no Ogg page");
        // The first packet is the Vorbis identification header, right after the first page's segment table.
        var segments = d[26];
        var packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) throw new InvalidDataException("not Vorbis");
        var channels = d[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(d[(packet + 12)..]);
        // The length is the granule position (sample count) of the last page.
        long granule = 0;
        for (var i = d.Length - 14; i >= 0; i--)
        {
            if (d[i] == 'O' && d[i + 1] == 'g' && d[i + 2] == 'g' && d[i + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(d[(i + 6)..]);
                break;
            }
        }
        if (channels == 0 || rate <= 0 || granule <= 0) throw new InvalidDataException("bad Vorbis header");
        return new AudioClip(path, data, AudioFormat.Ogg, granule / (float)rate, channels, rate);
    }
}
