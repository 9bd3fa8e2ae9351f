using System.Text;
using Engine;

namespace Tiller;

public static partial class Utility
{
    /// <summary>File reading and writing; failures are logged and give empty results.</summary>
    public static class Files
    {
        private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

        /// <summary>Copies a file of the packaged assets to <paramref name="dest"/>, replacing it.</summary>
        public static void CopyStreamingAssetsFile(string form, string dest)
        {
            var source = Application.streamingAssetsPath + "/" + form;
            try
            {
                var folder = System.IO.Path.GetDirectoryName(dest);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.Copy(source, dest, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                LogKit.E($"[Utility.Files] copying {source} to {dest} failed: {e.Message}");
            }
        }

        /// <summary>The whole text of a file (UTF-8, a byte-order mark honoured); empty when missing or unreadable.</summary>
        public static string ReadStringByFile(string path)
        {
            var text = "";
            try
            {
                if (!File.Exists(path))
                {
                    LogKit.I("path dont exists ! : " + path);
                    return "";
                }
                text = File.ReadAllText(path, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                LogKit.E("Load text fail ! message:" + e.Message);
            }
            return text;
        }

        /// <summary>The whole content of a file, or null when it is missing or unreadable.</summary>
        public static byte[]? ReadBytesByFile(string path)
        {
            if (!File.Exists(path))
            {
                LogKit.I("path dont exists ! : " + path);
                return null;
            }
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
                var length = stream.Length;
                if (length > Array.MaxLength) throw new IOException($"{path} is too large to read into memory ({length} bytes)");
                var bytes = new byte[length];
                stream.ReadExactly(bytes, 0, bytes.Length);
                return bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
            {
                LogKit.E(e.ToString());
                return null;
            }
        }

        public static void WriteStringByFile(string path, string content) => WriteBytesByFile(path, Utf8NoBom.GetBytes(content ?? ""));

        /// <summary>Writes all bytes, replacing the file and creating its folder when missing.</summary>
        public static void WriteBytesByFile(string path, byte[] bytes)
        {
            try
            {
                var folder = System.IO.Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                File.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                LogConsole.Error("File Write Fail! \n" + e.Message);
            }
        }

        /// <summary>Writes all bytes asynchronously, replacing the file; failures fail the task.</summary>
        public static async Task WriteBytesByFileAsync(string path, byte[] data)
        {
            await using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, true);
            await stream.WriteAsync(data);
        }
    }
}
