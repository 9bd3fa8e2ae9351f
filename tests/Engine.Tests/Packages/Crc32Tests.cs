using Engine.Packages;

namespace Engine.Tests.Packages;

public class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Known_values(string text, uint crc)
    {
        Assert.Equal(crc, Crc32.Compute(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    // A file is hashed in the pieces it is read in: any split gives the CRC of the whole.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(4096)]
    public void Appending_the_pieces_gives_the_crc_of_the_whole(int piece)
    {
        var data = new byte[10_000];
        new Random(piece).NextBytes(data);
        uint crc = 0;
        for (var at = 0; at < data.Length; at += piece)
            crc = Crc32.Append(crc, data.AsSpan(at, Math.Min(piece, data.Length - at)));
        Assert.Equal(Crc32.Compute(data), crc);
        Assert.Equal(crc, Crc32.Append(crc, ReadOnlySpan<byte>.Empty));
    }
}
