/*
 * Walks the chunks of a WAVE file held in memory to find its sample format and the size of its
 * sample data. Parse remembers the fmt chunk, skips chunks it does not know and returns at the
 * first data chunk, so fmt must come earlier. Frame count and length are then computed from the
 * stored values on each read.
 */
using System.Buffers.Binary;

namespace Velquin.Engine.Audio;

/// <summary>The format and length of a RIFF WAVE file, read from its header without decoding samples.</summary>
public sealed record WavInfo(int FormatTag, int Channels, int SampleRate, int BitsPerSample, int BlockAlign, long DataBytes)
{
    /// <summary>
    /// Whole division drops an incomplete last frame: 10 bytes in blocks of 4 give 2 frames. The
    /// zero checks here and below matter for records built directly, as Parse rejects those values.
    /// </summary>
    public long FrameCount => BlockAlign == 0 ? 0 : DataBytes / BlockAlign;

    public double LengthSeconds => SampleRate == 0 ? 0 : (double)FrameCount / SampleRate;

    /// <exception cref="InvalidDataException">Not a WAVE file, or its fmt or data chunk is missing or malformed.</exception>
    public static WavInfo Parse(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a WAV file: the RIFF/WAVE header is missing.");
        }

        (int Tag, int Channels, int Rate, int Bits, int Align)? format = null;
        int position = 12;
        while (position + 8 <= wav.Length)
        {
            var id = wav.Slice(position, 4);
            // Kept as long because an unsigned 32-bit size can exceed int, and the sums below must
            // not overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(position + 4)..]);
            int body = position + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length)
                {
                    throw new InvalidDataException("WAV fmt chunk is shorter than 16 bytes.");
                }
                var fmt = wav.Slice(body, 16);
                format = (BinaryPrimitives.ReadUInt16LittleEndian(fmt),
                          BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]),
                          (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]),
                          BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]),
                          BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f)
                {
                    throw new InvalidDataException("WAV data chunk comes before its fmt chunk.");
                }
                if (f.Channels == 0 || f.Rate == 0 || f.Align == 0)
                {
                    throw new InvalidDataException("WAV fmt chunk gives zero channels, sample rate or block size.");
                }
                // Streamed writers leave the size unset (0 or 0xFFFFFFFF); a cut file is shorter than it says.
                long available = wav.Length - body;
                // With 1000 bytes left in the file, a stated size of 0 or 5000 gives 1000, while
                // 600 stays 600.
                long dataBytes = size == 0 || size > available ? available : size;
                return new WavInfo(f.Tag, f.Channels, f.Rate, f.Bits, f.Align, dataBytes);
            }
            // Chunks are padded to an even size.
            long next = body + size + (size & 1);
            // Checked before the cast, which keeps the new position within the span and within
            // int. A chunk running past the end stops the search, and the throw below reports
            // which chunk was not found.
            if (next > wav.Length)
            {
                break;
            }
            position = (int)next;
        }
        throw new InvalidDataException(format is null ? "WAV file has no fmt chunk." : "WAV file has no data chunk.");
    }
}
