using System.Buffers.Binary;

namespace Velquin.Engine.Audio;

/// <summary>The length of a RIFF WAVE file, read from its fmt and data chunks without touching the samples.</summary>
public static class WavHeader
{
    /// <exception cref="InvalidDataException">Not a WAVE file, or its fmt or data chunk is missing or malformed.</exception>
    public static double ReadLengthSeconds(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a WAV file: the RIFF/WAVE header is missing");
        }
        int sampleRate = 0, blockAlign = 0;
        bool haveFormat = false;
        int position = 12;
        while (position + 8 <= wav.Length)
        {
            var id = wav.Slice(position, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(position + 4)..]);
            int body = position + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length)
                {
                    throw new InvalidDataException("WAV fmt chunk is shorter than 16 bytes");
                }
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(wav[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 12)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("WAV data chunk comes before its fmt chunk");
                }
                if (sampleRate <= 0 || blockAlign == 0)
                {
                    throw new InvalidDataException("WAV fmt chunk gives no sample rate or block size");
                }
                // Streamed writers leave the size unset (0 or 0xFFFFFFFF); a cut file is shorter than it says.
                long available = wav.Length - body;
                long dataBytes = size == 0 || size > available ? available : size;
                return (double)(dataBytes / blockAlign) / sampleRate;
            }
            long next = body + size + (size & 1);
            if (next > wav.Length)
            {
                break;
            }
            position = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk" : "WAV file has no fmt chunk");
    }
}
