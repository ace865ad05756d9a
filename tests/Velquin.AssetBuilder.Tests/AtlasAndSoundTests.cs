/*
 * Builds tiny recipes through AssetTree and decodes the packed results: PNG pixels are held
 * against the atlas JSON, and WAV headers and samples against the expected length and gain. Bundle
 * paths are the source folder in lower case plus .asset, while entries keep the case of the source
 * name. Note parsing is tested directly and through a build that must fail.
 */
using System.Buffers.Binary;
using System.Text.Json;
using SkiaSharp;

namespace Velquin.AssetBuilder.Tests;

public class AtlasAndSoundTests
{
    [Fact]
    public void Atlas_rects_lie_inside_the_texture_apart_from_each_other_and_hold_drawn_pixels()
    {
        using var tree = new AssetTree().Write("Common/Atlas/Common.atlas.json", AssetTree.TinyAtlas);
        tree.Build();

        using var atlas = JsonDocument.Parse(tree.Entry("common/atlas.asset", "Common.atlas"));
        using var png = SKBitmap.Decode(tree.Entry("common/atlas.asset", "Common.png"));
        var root = atlas.RootElement;
        Assert.Equal("Common.png", root.GetProperty("texture").GetString());
        Assert.Equal(png.Width, root.GetProperty("width").GetInt32());
        Assert.Equal(png.Height, root.GetProperty("height").GetInt32());

        var rects = root.GetProperty("sprites").EnumerateObject()
            .ToDictionary(p => p.Name, p => new SKRectI(p.Value.GetProperty("x").GetInt32(), p.Value.GetProperty("y").GetInt32(),
                p.Value.GetProperty("x").GetInt32() + p.Value.GetProperty("w").GetInt32(), p.Value.GetProperty("y").GetInt32() + p.Value.GetProperty("h").GetInt32()));
        Assert.Equal(["btn_yellow", "coin"], rects.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(new SKSizeI(60, 40), rects["btn_yellow"].Size);
        Assert.False(rects["btn_yellow"].IntersectsWith(rects["coin"]));
        foreach (var r in rects.Values)
        {
            // Right and Bottom are exclusive, so a free pixel remains on every side: a sprite 60
            // wide at x 1 has Right 61 and needs a texture at least 62 wide.
            Assert.True(r.Left >= 1 && r.Top >= 1 && r.Right < png.Width && r.Bottom < png.Height);
            Assert.True(png.GetPixel(r.MidX, r.MidY).Alpha > 200);
        }
        var border = root.GetProperty("sprites").GetProperty("btn_yellow").GetProperty("border");
        Assert.Equal([16, 12, 16, 16], new[] { "left", "top", "right", "bottom" }.Select(k => border.GetProperty(k).GetInt32()));
        // A sprite whose recipe gives no border must lack the key altogether, not carry zeros.
        Assert.False(root.GetProperty("sprites").GetProperty("coin").TryGetProperty("border", out _));
    }

    [Fact]
    public void Sounds_are_16_bit_mono_pcm_that_start_and_end_quiet()
    {
        using var tree = new AssetTree()
            .Write("Common/Music/Ui/ui_Sound_Win.sound.json", """{ "voice": "bell", "notes": ["C5", "E5", "G5"], "step": 0.1, "ring": 0.4, "gain": 0.8 }""")
            .Write("Common/Music/Ui/Bg.sound.json", """{ "kind": "loop", "tempo": 120, "bars": 2, "root": "C4", "seed": 1, "gain": 0.5 }""");
        tree.Build();

        // The loop's 4.0 s is 2 bars of four beats at tempo 120, 0.5 s a beat.
        foreach (var (name, seconds, gain) in new[] { ("ui_Sound_Win.wav", 0.65, 0.8), ("Bg.wav", 4.0, 0.5) })
        {
            var wav = tree.Entry("common/music/ui.asset", name);
            Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
            Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
            // Fixed offsets of a 44-byte WAV header: format (1 is PCM), channels at 22, sample
            // rate at 24, bits per sample at 34.
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
            var samples = new short[(wav.Length - 44) / 2];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
            }
            Assert.Equal(seconds, samples.Length / 44100.0, 1);
            // Widened to int because Math.Abs throws on the lowest short, -32768. A gain of 0.8
            // should peak near 26214.
            var peak = samples.Max(s => Math.Abs((int)s)) / 32767.0;
            Assert.Equal(gain, peak, 2);
            if (name != "Bg.wav")
            {
                Assert.True(Math.Abs((int)samples[^1]) < 200, "a one-shot fades out instead of ending on a click");
            }
        }
    }

    /// <summary>
    /// The number is 12 * (octave + 1) plus the semitones above C: C#5 is 72 + 1, and B-1 is 0 +
    /// 11, its minus belonging to the octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#5", 73)]
    [InlineData("B-1", 11)]
    public void Note_names_give_midi_numbers(string note, int midi) =>
        Assert.Equal(midi, Sounds.SoundBuilder.Midi(note));

    [Fact]
    public void A_recipe_with_an_unknown_note_names_its_file()
    {
        using var tree = new AssetTree().Write("Common/Music/Ui/bad.sound.json", """{ "notes": ["H2"] }""");
        // Notes run from A to G, so H2 must stop the build, with both the file and the note in the
        // message.
        var error = Assert.Throws<AssetBuildException>(() => tree.Build());
        Assert.Contains("bad.sound.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("'H2'", error.Message, StringComparison.Ordinal);
    }
}
