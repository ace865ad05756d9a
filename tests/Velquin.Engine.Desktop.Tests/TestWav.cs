/*
 * Builds WAV files in memory for the tests. Pcm first computes the interleaved samples, then
 * writes the RIFF header, the fmt chunk, an optional extra chunk and the data chunk, and fills in
 * the total size last. Without an extra chunk the sample rate is at byte 24, the data chunk starts
 * at byte 36, its size is at byte 40 and its samples begin at byte 44; WavInfoTests patches and
 * cuts files at these positions.
 */
using System.Text;

namespace Velquin.Engine.Desktop.Tests;

internal static class TestWav
{
    /// <summary>A PCM WAV of a quiet sine, with an optional chunk between fmt and data.</summary>
    public static byte[] Pcm(int channels, int sampleRate, int bits, int frames, (string Id, byte[] Body)? extraChunk = null)
    {
        // Bytes per frame across the channels: 2 channels of 24 bits give 6.
        int blockAlign = channels * bits / 8;
        var data = new byte[frames * blockAlign];
        for (int f = 0; f < frames; f++)
        {
            double value = 0.2 * Math.Sin(2 * Math.PI * 440 * f / sampleRate);
            for (int c = 0; c < channels; c++)
            {
                int o = f * blockAlign + c * bits / 8;
                if (bits == 8)
                {
                    // 8-bit WAV samples are unsigned with silence at 128, so the sine stays
                    // between about 102 and 153.
                    data[o] = (byte)(128 + value * 127);
                }
                else
                {
                    int sample = (int)(value * ((1 << (bits - 1)) - 1));
                    for (int b = 0; b < bits / 8; b++)
                    {
                        // Wider samples are signed and stored low byte first. At 16 bits the peak
                        // is about 0.2 * 32767 = 6553.
                        data[o + b] = (byte)(sample >> (8 * b));
                    }
                }
            }
        }

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The total size is not known yet; this zero is overwritten once the file is complete.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)bits);
        if (extraChunk is { } extra)
        {
            w.Write(Encoding.ASCII.GetBytes(extra.Id));
            w.Write(extra.Body.Length);
            w.Write(extra.Body);
            // RIFF chunks start on even offsets, so an odd body gets a pad byte that its length
            // field does not count.
            if (extra.Body.Length % 2 == 1)
            {
                w.Write((byte)0);
            }
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
