using System.Buffers.Binary;
using System.Text;

namespace Engine.Packages;

/// <summary>
/// Our bundle file: a small archive of named entries with a checked header.
/// Layout (little-endian): "KBUN" | format u16 (1) | reserved u16 | entry count i32 | table length i32 |
/// table CRC u32 | table | entry data, back to back. Each table row: name length u16, UTF-8 name,
/// data length i32, data CRC u32. The reader checks the magic, the format, every length against the file,
/// the table CRC and unique names; an entry's CRC is checked when it is first read.
/// </summary>
public sealed class BundleArchive
{
    public const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "KBUN"u8;
    private const int HeaderSize = 20;

    private readonly byte[] _data;
    private readonly Dictionary<string, Entry> _entries;
    private readonly string[] _names;

    private sealed class Entry
    {
        public int Offset;
        public int Length;
        public uint Crc;
        public bool Checked;
    }

    private BundleArchive(byte[] data, Dictionary<string, Entry> entries, string[] names)
    {
        _data = data;
        _entries = entries;
        _names = names;
    }

    /// <summary>Entry names, in archive order.</summary>
    public IReadOnlyList<string> EntryNames => _names;

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The bytes of an entry (a view of the archive's memory), checked against its CRC on first read.</summary>
    public ReadOnlyMemory<byte> Read(string name)
    {
        if (!_entries.TryGetValue(name, out var e)) throw new PackageException($"[BundleArchive] no entry '{name}'");
        var mem = new ReadOnlyMemory<byte>(_data, e.Offset, e.Length);
        if (!e.Checked)
        {
            if (Crc32.Compute(mem.Span) != e.Crc) throw new PackageException($"[BundleArchive] entry '{name}' is corrupt (CRC mismatch)");
            e.Checked = true;
        }
        return mem;
    }

    /// <summary>Reads a whole archive from a stream (an in-memory one, after unscrambling) with the given read buffer.</summary>
    public static BundleArchive Load(Stream stream, int readBufferSize = 81920)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] bytes;
        if (stream is MemoryStream ms && ms.Position == 0 && ms.TryGetBuffer(out var seg) && seg.Offset == 0 && seg.Count == seg.Array!.Length)
        {
            bytes = seg.Array;
        }
        else
        {
            using var copy = stream.CanSeek ? new MemoryStream((int)Math.Max(0, stream.Length - stream.Position)) : new MemoryStream();
            stream.CopyTo(copy, Math.Max(256, readBufferSize));
            bytes = copy.Length == copy.Capacity ? copy.GetBuffer() : copy.ToArray();
        }
        return FromBytes(bytes);
    }

    /// <summary>Parses an archive held in memory; the array is kept (not copied) and must not change afterwards.</summary>
    public static BundleArchive FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        if (span.Length < HeaderSize || !span[..4].SequenceEqual(Magic))
            throw new PackageException("[BundleArchive] not a bundle archive (bad header)");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (format != FormatVersion) throw new PackageException($"[BundleArchive] unsupported archive format {format}");
        if (BinaryPrimitives.ReadUInt16LittleEndian(span[6..]) != 0) throw new PackageException("[BundleArchive] archive header is corrupt");
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        var tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        if (count < 0 || tableLength < 0 || tableLength > span.Length - HeaderSize || count > tableLength / 10 + 1)
            throw new PackageException("[BundleArchive] archive header is corrupt");
        var table = span.Slice(HeaderSize, tableLength);
        if (Crc32.Compute(table) != tableCrc) throw new PackageException("[BundleArchive] archive table is corrupt (CRC mismatch)");

        var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        var names = new string[count];
        var pos = 0;
        long offset = HeaderSize + tableLength;
        for (var i = 0; i < count; i++)
        {
            if (table.Length - pos < 2) throw Corrupt();
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
            pos += 2;
            if (table.Length - pos < nameLength + 8) throw Corrupt();
            var name = Encoding.UTF8.GetString(table.Slice(pos, nameLength));
            pos += nameLength;
            var length = BinaryPrimitives.ReadInt32LittleEndian(table[pos..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 4)..]);
            pos += 8;
            if (length < 0 || offset + length > data.Length) throw Corrupt();
            if (!entries.TryAdd(name, new Entry { Offset = (int)offset, Length = length, Crc = crc }))
                throw new PackageException($"[BundleArchive] entry '{name}' appears twice");
            names[i] = name;
            offset += length;
        }
        if (pos != table.Length || offset != data.Length) throw Corrupt();
        return new BundleArchive(data, entries, names);
    }

    private static PackageException Corrupt() => new("[BundleArchive] archive is truncated or corrupt");

    /// <summary>Writes an archive of the given entries, in the given order.</summary>
    public static byte[] Write(IReadOnlyList<KeyValuePair<string, byte[]>> entries)
    {
        var table = new MemoryStream();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Span<byte> tmp = stackalloc byte[8];
        long total = 0;
        foreach (var (name, bytes) in entries)
        {
            if (!seen.Add(name)) throw new PackageException($"[BundleArchive] entry '{name}' appears twice");
            var nameBytes = Encoding.UTF8.GetBytes(name);
            if (nameBytes.Length > ushort.MaxValue) throw new PackageException($"[BundleArchive] entry name too long: '{name}'");
            BinaryPrimitives.WriteUInt16LittleEndian(tmp, (ushort)nameBytes.Length);
            table.Write(tmp[..2]);
            table.Write(nameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(tmp, bytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(tmp[4..], Crc32.Compute(bytes));
            table.Write(tmp);
            total += bytes.Length;
        }
        var tableBytes = table.ToArray();
        var size = HeaderSize + tableBytes.Length + total;
        if (size > int.MaxValue) throw new PackageException("[BundleArchive] archive larger than 2 GiB");
        var result = new byte[size];
        var span = result.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], tableBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], Crc32.Compute(tableBytes));
        tableBytes.CopyTo(span[HeaderSize..]);
        var at = HeaderSize + tableBytes.Length;
        foreach (var (_, bytes) in entries)
        {
            bytes.CopyTo(span[at..]);
            at += bytes.Length;
        }
        return result;
    }
}
