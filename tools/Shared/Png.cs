/*
 * Converts between RGBA pixels and PNG files, both held in memory. Encode filters each row,
 * compresses all rows as one zlib stream and frames the result with WriteChunk. Decode walks the
 * chunks, checks each against its CRC, decompresses the joined pixel data and undoes the filters
 * row by row. Both directions share the Paeth predictor and the CRC table, so a change to either
 * affects writing and reading alike.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Shared;

/// <summary>8-bit RGBA PNG, written and read back (the reader only needs to understand our own files and the game's 8-bit RGB screenshots).</summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Expects rgba to hold at least width * height * 4 bytes, row after row from the top, with no
    /// padding between rows.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        byte[] raw = new byte[(stride + 1) * height];
        // One candidate row per filter type 0 to 4, reused for each row of the picture; the winner
        // is copied out before the next row overwrites it.
        byte[][] trial = [new byte[stride], new byte[stride], new byte[stride], new byte[stride], new byte[stride]];
        for (int y = 0; y < height; y++)
        {
            // Per row, keep the filter whose output has the smallest magnitude: the usual
            // heuristic, and it makes smooth gradients shrink to almost nothing.
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    int cur = rgba[(y * stride) + i];
                    // Predictions use the unfiltered bytes to the left, above and above-left, four
                    // bytes being one pixel. Neighbours outside the picture count as 0, and Decode
                    // must assume the same.
                    int a = i >= 4 ? rgba[(y * stride) + i - 4] : 0;
                    int b = y > 0 ? rgba[((y - 1) * stride) + i] : 0;
                    int c = y > 0 && i >= 4 ? rgba[((y - 1) * stride) + i - 4] : 0;
                    int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                    // The difference wraps modulo 256: 5 predicted as 10 is stored as 251, which
                    // the score below counts as a magnitude of 5.
                    byte v = (byte)(cur - pred);
                    trial[f][i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // Strictly less, so a tie keeps the lower filter number; a row of zeros at the top
                // stays with filter 0.
                if (score < bestScore)
                {
                    bestScore = score;
                    best = f;
                }
            }
            raw[y * (stride + 1)] = (byte)best;
            Array.Copy(trial[best], 0, raw, (y * (stride + 1)) + 1, stride);
        }

        using var zipped = new MemoryStream();
        // The compressor has to be disposed before zipped is read, as that writes out the end of
        // the zlib stream.
        using (var z = new ZLibStream(zipped, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        byte[] ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", zipped.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Reads an 8-bit RGBA or RGB picture, not interlaced, as RGBA (RGB as opaque).</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        if (!file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG");
        }
        int pos = 8, width = 0, height = 0, channels = 4;
        using var idat = new MemoryStream();
        while (pos < file.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC. The
            // length counts the data alone, while the CRC covers type and data, hence len + 4
            // below.
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = Encoding.ASCII.GetString(file, pos + 4, 4);
            var body = file.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            if (crc != Crc(file.AsSpan(pos + 4, len + 4)))
            {
                throw new InvalidDataException($"bad CRC in {type}");
            }
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || (body[9] != 6 && body[9] != 2) || body[12] != 0)
                {
                    throw new InvalidDataException("only 8-bit RGBA or RGB, not interlaced");
                }
                channels = body[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The zlib stream may be split over several IDAT chunks, so their bodies are
                // joined in file order and decompressed only after the loop.
                idat.Write(body);
            }
            // Chunks of other types are passed over once their CRC has matched; 12 is the length,
            // type and CRC fields together.
            pos += 12 + len;
        }

        int stride = width * channels;
        byte[] raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Throws if the stream holds fewer bytes than the header's size calls for, so a short
            // picture is not returned half filled.
            z.ReadExactly(raw);
        }
        byte[] o = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours come from bytes already restored in o, which is why rows and
                // bytes must be handled in ascending order. The step to the left is one pixel: 4
                // bytes for RGBA, 3 for RGB.
                int a = i >= channels ? o[(y * stride) + i - channels] : 0;
                int b = y > 0 ? o[((y - 1) * stride) + i] : 0;
                int c = y > 0 && i >= channels ? o[((y - 1) * stride) + i - channels] : 0;
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => throw new InvalidDataException("bad filter") };
                // The cast drops the carry and so reverses Encode's wrapped difference: 251 + 10 =
                // 261, which becomes 5.
                o[(y * stride) + i] = (byte)(raw[(y * (stride + 1)) + 1 + i] + pred);
            }
        }
        if (channels == 4)
        {
            return (width, height, o);
        }
        byte[] rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[(p * 4) + 0] = o[(p * 3) + 0];
            rgba[(p * 4) + 1] = o[(p * 3) + 1];
            rgba[(p * 4) + 2] = o[(p * 3) + 2];
            rgba[(p * 4) + 3] = 255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks whichever of left, above and above-left is nearest to a + b - c. For 10, 20, 10 the
    /// estimate is 20, so b wins. Ties go to a, then b; PNG fixes that order, and another one would
    /// garble pictures.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        byte[] head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        // Type and data are joined because Crc works on one span and starts afresh at each call.
        byte[] typed = [.. head.AsSpan(4), .. data];
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        s.Write(crc);
    }

    public static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            // One table lookup stands for the eight single-bit steps that MakeCrcTable worked out
            // for this low byte.
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        uint[] t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Each entry is the value n after eight shift steps: 128 reaches 1 after seven, and
            // the eighth turns it into 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
