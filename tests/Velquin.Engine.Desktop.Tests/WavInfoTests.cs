/*
 * Checks that WavInfo reads format and length from WAV bytes, copes with odd chunks and unusable
 * sizes, and refuses broken input. The input mostly comes from TestWav.Pcm, and some tests then
 * change or cut it at fixed offsets, which hold as long as no extra chunk is asked for.
 */
using Velquin.Engine.Audio;
namespace Velquin.Engine.Desktop.Tests;

public class WavInfoTests
{
    [Theory]
    [InlineData(1, 44100, 16, 44100, 1.0)]
    [InlineData(2, 44100, 16, 22050, 0.5)]
    [InlineData(2, 48000, 24, 12000, 0.25)]
    [InlineData(1, 8000, 8, 4000, 0.5)]
    public void Length_comes_from_the_header(int channels, int rate, int bits, int frames, double seconds)
    {
        var info = WavInfo.Parse(TestWav.Pcm(channels, rate, bits, frames));

        Assert.Equal((channels, rate, bits), (info.Channels, info.SampleRate, info.BitsPerSample));
        Assert.Equal(frames, info.FrameCount);
        // Length is frames divided by rate, whatever the channels or sample width: 12000 / 48000 =
        // 0.25.
        Assert.Equal(seconds, info.LengthSeconds, 6);
    }

    [Fact]
    public void Chunks_before_data_are_skipped_with_their_padding()
    {
        // An odd-sized LIST chunk is followed by one pad byte.
        var wav = TestWav.Pcm(1, 22050, 16, 2205, extraChunk: ("LIST", new byte[7]));
        Assert.Equal(0.1, WavInfo.Parse(wav).LengthSeconds, 6);
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(0xFFFFFFFFu)]
    public void An_unset_or_too_large_data_size_is_taken_from_the_file(uint declared)
    {
        var wav = TestWav.Pcm(1, 1000, 16, 500);
        // Byte 40 holds the data size. With it unusable, the 1000 bytes after the header count
        // instead: 500 frames of 2 bytes, or 0.5 seconds at 1000 Hz.
        BitConverter.TryWriteBytes(wav.AsSpan(40), declared);
        Assert.Equal(0.5, WavInfo.Parse(wav).LengthSeconds, 6);
    }

    [Fact]
    public void Broken_files_are_refused_with_a_reason()
    {
        // The first 36 bytes end right after the fmt chunk, so the header is complete but no data
        // chunk follows.
        var noData = TestWav.Pcm(1, 1000, 16, 10)[..36];
        Assert.Contains("no data chunk", Assert.Throws<InvalidDataException>(() => WavInfo.Parse(noData)).Message);
        Assert.Contains("RIFF", Assert.Throws<InvalidDataException>(() => WavInfo.Parse("OggS0000000000000000"u8)).Message);

        var zeroRate = TestWav.Pcm(1, 1000, 16, 10);
        // Byte 24 holds the sample rate, and a rate of zero would leave the length without a
        // meaning.
        BitConverter.TryWriteBytes(zeroRate.AsSpan(24), 0);
        Assert.Throws<InvalidDataException>(() => WavInfo.Parse(zeroRate));
    }
}
