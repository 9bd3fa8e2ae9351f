namespace Tiller;

public static partial class Utility
{
    /// <summary>Byte helpers.</summary>
    public static class Encrypt
    {
        /// <summary>A new array holding <paramref name="a"/> then <paramref name="b"/>.</summary>
        public static byte[] ConcatenateBytes(byte[] a, byte[] b)
        {
            ArgumentNullException.ThrowIfNull(a);
            ArgumentNullException.ThrowIfNull(b);
            var result = new byte[a.Length + b.Length];
            Buffer.BlockCopy(a, 0, result, 0, a.Length);
            Buffer.BlockCopy(b, 0, result, a.Length, b.Length);
            return result;
        }

        /// <summary>XORs every byte with <paramref name="key"/> in place and returns the same array; twice restores it.</summary>
        public static byte[] XOR(byte[] data, byte key)
        {
            ArgumentNullException.ThrowIfNull(data);
            for (var i = 0; i < data.Length; i++) data[i] ^= key;
            return data;
        }
    }
}
