/*
 * Turns a frame's interleaved RGB bytes into the bytes of a JPEG file. Encode checks the frame,
 * then gives the library encoder its tables, components, pixel reader and output buffer before
 * starting the run. During the run the encoder calls back into RgbReader, which converts pixels to
 * YCbCr one block and one component at a time.
 */
using System.Buffers;
using Engine;
using JpegLibrary;

namespace Orvo.SDK.UIUX.Widget;

/// <summary>Encodes captured RGB pixels as a baseline JPEG (4:4:4, standard tables scaled to the quality).</summary>
internal static class JpegFile
{
    public static byte[] Encode(CapturedFrame frame, int quality)
    {
        // A longer buffer passes and its tail is ignored; a 2×2 frame needs at least 12 bytes.
        if (frame.Width <= 0 || frame.Height <= 0 || frame.Rgb.Length < frame.Width * frame.Height * 3)
            throw new ArgumentException("[JpegFile] the frame holds fewer pixels than its size says", nameof(frame));
        quality = Math.Clamp(quality, 1, 100);
        var encoder = new JpegEncoder();
        // Table identifier 0 serves luminance and 1 chrominance; the components added below refer
        // to these numbers, so change them together.
        encoder.SetQuantizationTable(JpegStandardQuantizationTable.ScaleByQuality(JpegStandardQuantizationTable.GetLuminanceTable(JpegElementPrecision.Precision8Bit, 0), quality));
        encoder.SetQuantizationTable(JpegStandardQuantizationTable.ScaleByQuality(JpegStandardQuantizationTable.GetChrominanceTable(JpegElementPrecision.Precision8Bit, 1), quality));
        encoder.SetHuffmanTable(true, 0, JpegStandardHuffmanEncodingTable.GetLuminanceDCTable());
        encoder.SetHuffmanTable(false, 0, JpegStandardHuffmanEncodingTable.GetLuminanceACTable());
        encoder.SetHuffmanTable(true, 1, JpegStandardHuffmanEncodingTable.GetChrominanceDCTable());
        encoder.SetHuffmanTable(false, 1, JpegStandardHuffmanEncodingTable.GetChrominanceACTable());
        // The reader is asked for components by position, 0 to 2, so Y, Cb and Cr must be added in
        // this order.
        encoder.AddComponent(1, 0, 0, 0, 1, 1);
        encoder.AddComponent(2, 1, 1, 1, 1, 1);
        encoder.AddComponent(3, 1, 1, 1, 1, 1);
        encoder.SetInputReader(new RgbReader(frame));
        var output = new ArrayBufferWriter<byte>();
        encoder.SetOutput(output);
        encoder.Encode();
        return output.WrittenSpan.ToArray();
    }

    /// <summary>Hands the encoder 8×8 blocks of Y, Cb or Cr, repeating the edge pixels past the image.</summary>
    private sealed class RgbReader(CapturedFrame frame) : JpegBlockInputReader
    {
        public override int Width => frame.Width;
        public override int Height => frame.Height;

        public override void ReadBlock(ref short blockRef, int componentIndex, int x, int y)
        {
            var block = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref blockRef, 64);
            var rgb = frame.Rgb;
            for (var by = 0; by < 8; by++)
            {
                var py = Math.Min(y + by, frame.Height - 1);
                for (var bx = 0; bx < 8; bx++)
                {
                    // In a frame 10 pixels wide, the block at x = 8 reads column 8 once and column
                    // 9 seven times.
                    var px = Math.Min(x + bx, frame.Width - 1);
                    var i = (py * frame.Width + px) * 3;
                    float r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
                    // Pure red (255, 0, 0) gives Y 76, Cb 85 and Cr 255.5, which rounds to 256 and
                    // needs the clamp below.
                    var v = componentIndex switch
                    {
                        0 => 0.299f * r + 0.587f * g + 0.114f * b,
                        1 => 128f - 0.168736f * r - 0.331264f * g + 0.5f * b,
                        _ => 128f + 0.5f * r - 0.418688f * g - 0.081312f * b,
                    };
                    block[by * 8 + bx] = (short)Math.Clamp((int)MathF.Round(v), 0, 255);
                }
            }
        }
    }
}
