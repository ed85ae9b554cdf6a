/*
 * Turns a block of RGBA pixels into the bytes of a PNG file held in memory. Encode lays the rows
 * out as scanlines, compresses them as one zlib stream and passes header, pixels and end mark to
 * WriteChunk in the order PNG requires. WriteChunk frames each part with its length and a checksum
 * from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace LevelGen;

/// <summary>8-bit RGBA PNG writer (no filtering: the plot is small and flat).</summary>
internal static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        byte[] raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // Skips one byte before each row; it stays 0, PNG's filter type "none". At width 2 a
            // row takes 9 bytes, so row 1's pixels start at 10.
            Array.Copy(rgba, y * stride, raw, (y * (stride + 1)) + 1, stride);
        }
        using var zipped = new MemoryStream();
        // Disposing the compressor writes the end of the zlib stream, so this must happen before
        // zipped is read.
        using (var z = new ZLibStream(zipped, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", zipped.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value goes through
        // both calls and is inverted only once, at the end.
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(byte[] data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return crc;
    }
}
