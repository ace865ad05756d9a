/*
 * Builds a WAV file in memory: a 44-byte header, then zero samples of two bytes each.
 */
using System.Text;

namespace Velquin.Testing;

/// <summary>Silent 16-bit mono PCM WAV files of a given length.</summary>
public static class Wav
{
    public const int kRate = 8000;

    /// <summary>
    /// A dataSizeField of 0 or more replaces only the size stated in the data chunk, so a test can
    /// make a header that disagrees with its content. Silence(0.5) has 4000 frames, 8000 data bytes
    /// and 8044 bytes in all.
    /// </summary>
    public static byte[] Silence(double seconds, int dataSizeField = -1)
    {
        int frames = (int)Math.Round(seconds * kRate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + frames * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(kRate);
        w.Write(kRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataSizeField >= 0 ? dataSizeField : frames * 2);
        w.Write(new byte[frames * 2]);
        w.Flush();
        return stream.ToArray();
    }
}
