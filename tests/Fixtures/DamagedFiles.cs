using System.Text;
using Xunit;

namespace Kestrolan.Fixtures;

/// <summary>
/// The ways a stored JSON file turns up damaged: cut off mid-write, overwritten with bytes that are no text, emptied,
/// or whole JSON of the wrong shape. Each store's tests give a valid document of their own (cut in half for the
/// truncated case) and a document with the right names and the wrong types.
/// </summary>
public static class DamagedFiles
{
    public const string Truncated = "truncated", Garbage = "garbage bytes", Empty = "empty file", WrongTypes = "wrong types", NotAnObject = "not an object";

    public static readonly TheoryData<string> Kinds = new() { Truncated, Garbage, Empty, WrongTypes, NotAnObject };

    private static readonly byte[] GarbageBytes = [0xFF, 0xFE, 0x00, 0x9C, 0x7B, 0x22, 0xC3, 0x28, 0x01, 0xA0, 0xA1, 0x00, 0xE2, 0x82];

    /// <summary>The bytes of a damaged file of that kind, for a store whose valid document is <paramref name="valid"/>.</summary>
    public static byte[] Bytes(string kind, string valid, string wrongTypes) => kind switch
    {
        Truncated => Encoding.UTF8.GetBytes(valid[..(valid.Length / 2)]),
        Garbage => GarbageBytes,
        Empty => [],
        WrongTypes => Encoding.UTF8.GetBytes(wrongTypes),
        NotAnObject => Encoding.UTF8.GetBytes("[1, 2, 3]"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such damage"),
    };

    /// <summary>Writes that damage over the file at <paramref name="path"/> and answers the bytes written.</summary>
    public static byte[] Write(string path, string kind, string valid, string wrongTypes)
    {
        var bytes = Bytes(kind, valid, wrongTypes);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>The copies kept aside of the file at <paramref name="path"/>, oldest first.</summary>
    public static string[] KeptCopiesOf(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        return Directory.Exists(folder)
            ? Directory.GetFiles(folder, Path.GetFileName(path) + ".corrupt-*").Order(StringComparer.Ordinal).ToArray()
            : [];
    }
}
