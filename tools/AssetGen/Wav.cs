/*
 * Turns float samples into a mono 16-bit PCM WAV held in memory, and such a byte array back into
 * its sample rate and 16-bit samples. Encode writes one fixed 44-byte header followed by the
 * samples. Decode relies on fixed offsets only for the first 12 bytes and then walks chunk by
 * chunk, so chunks of other kinds ahead of the sound data are skipped. The two share no state, and
 * both use little-endian numbers throughout.
 */
using System.Buffers.Binary;
using System.Text;

namespace AssetGen;

/// <summary>Mono 16-bit PCM WAV, written and read back.</summary>
internal static class Wav
{
    public const int SampleRate = 22050;

    public static byte[] Encode(float[] samples, int sampleRate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        byte[] o = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF", o.AsSpan(0));
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44: three samples make
        // 6 data bytes, a size of 42 and a file of 50 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", o.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data", o.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Without the clamp, a sample beyond full scale would wrap to the opposite sign in the
            // cast to short. Scaling by 32767 keeps both ends symmetric: -1 becomes -32767, and
            // 1.5 becomes 32767.
            int v = (int)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(44 + (i * 2)), (short)v);
        }
        return o;
    }

    /// <summary>Reads a WAV back; throws unless it is mono 16-bit PCM.</summary>
    public static (int SampleRate, short[] Samples) Decode(byte[] file)
    {
        if (Encoding.ASCII.GetString(file, 0, 4) != "RIFF" || Encoding.ASCII.GetString(file, 8, 4) != "WAVE")
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int pos = 12, rate = 0;
        bool fmt = false;
        while (pos + 8 <= file.Length)
        {
            string id = Encoding.ASCII.GetString(file, pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(pos + 4));
            var body = file.AsSpan(pos + 8, len);
            if (id == "fmt ")
            {
                int format = BinaryPrimitives.ReadInt16LittleEndian(body);
                int channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                int bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (format != 1 || channels != 1 || bits != 16)
                {
                    throw new InvalidDataException($"want mono 16-bit PCM, got format {format}, {channels} channels, {bits} bits");
                }
                fmt = true;
            }
            else if (id == "data")
            {
                // The method returns from the data chunk, so the format must have been checked by
                // now.
                if (!fmt)
                {
                    throw new InvalidDataException("data before fmt");
                }
                // An odd last byte is dropped: a length of 5 gives 2 samples.
                short[] s = new short[len / 2];
                for (int i = 0; i < s.Length; i++)
                {
                    s[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                }
                return (rate, s);
            }
            // RIFF pads chunks to an even length without counting the pad byte: a length of 3
            // advances 8 + 3 + 1 = 12.
            pos += 8 + len + (len & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
