/*
 * Converts between WAV bytes and float samples in memory. Read walks the chunks after the 12-byte
 * header, remembers the format chunk, and returns at the first data chunk; unknown chunks are
 * skipped, and input it cannot use throws InvalidDataException. Write lays out a fixed 44-byte
 * header followed by the samples. ScriptedMicrophone.FromWav uses Read to load its recording.
 */
using System.Buffers.Binary;

namespace Orvane.Engine;

/// <summary>16-bit PCM WAV files: read (channels mixed to one) and written (one channel).</summary>
public static class WavFile
{
    /// <summary>The samples (−1..1) and rate of a 16-bit PCM file; several channels are averaged.</summary>
    public static (float[] Samples, int Frequency) Read(byte[] file)
    {
        var s = file.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            // Streamed writers leave the data size at its maximum: the data then runs to the end of the file.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared as long, so a declared size of 4294967295 does not turn negative but is cut
            // to the bytes that remain.
            int length = (int)Math.Min(size, s.Length - body);
            if (id.SequenceEqual("fmt "u8) && length >= 16)
            {
                int format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                if ((format != 1 && format != 0xFFFE) || bits != 16 || channels < 1 || rate < 1)
                    throw new InvalidDataException("only 16-bit PCM WAV files are read");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Channels is still 0 only if no format chunk was accepted, and the division below
                // needs it.
                if (channels == 0) throw new InvalidDataException("WAV data before its format");
                // Drops an incomplete last frame: 10 bytes of stereo make 2 frames, with 2 bytes
                // left over.
                int frames = length / (2 * channels);
                var samples = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(s.Slice(body + 2 * (f * channels + c), 2));
                    // Divides by the channel count as well as the scale: 16384 and 0 in stereo
                    // give 16384 / 65536 = 0.25.
                    samples[f] = sum / (32768f * channels);
                }
                return (samples, rate);
            }
            // Chunks start at even offsets, so an odd length is followed by a padding byte: 5
            // bytes of body advance by 6.
            pos = body + length + (length & 1);
        }
        throw new InvalidDataException("WAV file without data");
    }

    /// <summary>One channel of 16-bit PCM.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int frequency)
    {
        var file = new byte[44 + 2 * samples.Length];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts what follows this field, so 8 less than the file: 3 samples make a 50-byte file,
        // 42 here and 6 in the data size.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + 2 * samples.Length);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 2 for each mono sample.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], 2 * samples.Length);
        // 1 becomes 32767 and -1 becomes -32767. Values outside the range are clamped before the
        // cast, so 1.5 gives 32767 and does not wrap round. Read divides by 32768, so a full-scale
        // sample comes back slightly below 1.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768, 32767));
        return file;
    }
}
