using System.Text.Json;

namespace Velquin.AssetBuilder.Sounds;

/// <summary>Synthesises a sound recipe into a WAV file: short plucks and chimes with envelopes, or a gentle loop.</summary>
internal static class SoundBuilder
{
    public const int SampleRate = 44100;
    private static readonly string[] s_noteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    // Major pentatonic steps above the root, in semitones.
    private static readonly int[] s_pentatonic = [0, 2, 4, 7, 9];

    public static byte[] Build(string recipePath)
    {
        SoundRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize<SoundRecipe>(File.ReadAllBytes(recipePath));
        }
        catch (JsonException e)
        {
            throw new AssetBuildException($"{recipePath}: not a valid sound recipe: {e.Message}", e);
        }
        if (recipe is null)
        {
            throw new AssetBuildException($"{recipePath}: empty sound recipe");
        }
        try
        {
            var samples = recipe.Kind switch
            {
                "notes" => Sequence(recipe),
                "loop" => Loop(recipe),
                _ => throw new AssetBuildException($"unknown sound kind '{recipe.Kind}'"),
            };
            return WavWriter.Mono16(samples, SampleRate);
        }
        catch (AssetBuildException e)
        {
            throw new AssetBuildException($"{recipePath}: {e.Message}", e);
        }
    }

    /// <summary>MIDI number of a note name such as "A4" (69) or "C#5".</summary>
    public static int Midi(string note)
    {
        // The search starts at 1 because the first character must be the letter. With no octave
        // the name is empty and the lookup gives -1, so the check below throws before it slices at
        // -1.
        var octaveAt = note.IndexOfAny("-0123456789".ToCharArray(), 1);
        var name = octaveAt < 0 ? "" : note[..octaveAt];
        var index = Array.IndexOf(s_noteNames, name);
        if (index < 0 || !int.TryParse(note[octaveAt..], out var octave))
        {
            throw new AssetBuildException($"'{note}' is not a note name like C5 or F#4");
        }
        // Octave -1 starts at 0: "C#5" gives (5 + 1) * 12 + 1 = 73.
        return (octave + 1) * 12 + index;
    }

    private static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static float[] Sequence(SoundRecipe r)
    {
        if (r.Notes.Count == 0)
        {
            throw new AssetBuildException("a notes sound lists at least one note");
        }
        var total = (int)((r.Step * (r.Notes.Count - 1) + r.Ring + 0.05) * SampleRate);
        var mix = new float[total];
        for (var i = 0; i < r.Notes.Count; i++)
        {
            if (r.Notes[i] == "-")
            {
                continue;
            }
            AddNote(mix, (int)(i * r.Step * SampleRate), Frequency(Midi(r.Notes[i])), r.Ring, r.Voice, 1.0, wrap: false);
        }
        Normalise(mix, r.Gain);
        return mix;
    }

    /// <summary>
    /// A soft pad of the root chord changes, a plucked pentatonic melody over it and a low bass note per bar. Notes that
    /// ring past the end wrap to the start, so the loop joins without a click.
    /// </summary>
    private static float[] Loop(SoundRecipe r)
    {
        var beat = 60.0 / r.Tempo;
        var beatsPerBar = 4;
        var total = (int)Math.Round(r.Bars * beatsPerBar * beat * SampleRate);
        var mix = new float[total];
        var root = Midi(r.Root);
        var random = new Random(r.Seed);
        // I - vi - IV - V style movement, kept to pentatonic-friendly roots.
        int[] barRoots = [0, 9, 5, 7];
        var degree = 2;
        for (var bar = 0; bar < r.Bars; bar++)
        {
            var chordRoot = root + barRoots[bar % barRoots.Length];
            var barStart = (int)(bar * beatsPerBar * beat * SampleRate);
            AddNote(mix, barStart, Frequency(chordRoot - 12), beat * beatsPerBar * 1.1, "soft", 0.55, wrap: true);
            // The vi chord is minor; the others are major.
            int[] chord = barRoots[bar % barRoots.Length] == 9 ? [0, 3, 7] : [0, 4, 7];
            foreach (var interval in chord)
            {
                AddNote(mix, barStart, Frequency(chordRoot + interval), beat * beatsPerBar * 1.05, "soft", 0.16, wrap: true);
            }
            for (var eighth = 0; eighth < beatsPerBar * 2; eighth++)
            {
                // Rest now and then; move by small steps on the scale so the tune stays calm.
                if (random.NextDouble() < (eighth % 2 == 0 ? 0.15 : 0.55))
                {
                    continue;
                }
                degree = Math.Clamp(degree + random.Next(-2, 3), 0, 9);
                var midi = root + 12 + s_pentatonic[degree % 5] + 12 * (degree / 5);
                var start = barStart + (int)(eighth * beat / 2 * SampleRate);
                AddNote(mix, start, Frequency(midi), beat * 1.6, eighth % 4 == 0 ? "bell" : "pluck", 0.5, wrap: true);
            }
        }
        Normalise(mix, r.Gain);
        return mix;
    }

    private static void AddNote(float[] mix, int start, double frequency, double ring, string voice, double level, bool wrap)
    {
        var length = (int)(ring * SampleRate);
        var step = 2 * Math.PI * frequency / SampleRate;
        for (var n = 0; n < length; n++)
        {
            var index = start + n;
            if (index >= mix.Length)
            {
                if (!wrap)
                {
                    break;
                }
                index %= mix.Length;
            }
            var t = (double)n / SampleRate;
            var phase = step * n;
            var release = Math.Min(1.0, (length - n) / (0.03 * SampleRate));
            double v = voice switch
            {
                "pluck" => Attack(t, 0.004) * Math.Exp(-t * 7 / ring) *
                           (Math.Sin(phase) + 0.45 * Math.Sin(2 * phase) * Math.Exp(-t * 6) + 0.2 * Math.Sin(3 * phase) * Math.Exp(-t * 12)),
                "bell" => Attack(t, 0.002) *
                          (Math.Sin(phase) * Math.Exp(-t * 4 / ring) + 0.5 * Math.Sin(2.76 * phase) * Math.Exp(-t * 9 / ring) +
                           0.25 * Math.Sin(5.4 * phase) * Math.Exp(-t * 16 / ring)),
                "soft" => Attack(t, Math.Min(0.25, ring / 4)) * Math.Exp(-t * 1.2 / ring) *
                          (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase + 0.3)),
                // A dull, reedy tone of odd harmonics for a refusal: clearly not one of the bright success voices.
                "buzz" => Attack(t, 0.003) * Math.Exp(-t * 3 / ring) *
                          (Math.Sin(phase) + Math.Sin(3 * phase) / 3 + Math.Sin(5 * phase) / 5 + Math.Sin(7 * phase) / 7),
                _ => throw new AssetBuildException($"unknown voice '{voice}'"),
            };
            mix[index] += (float)(v * level * release);
        }
    }

    /// <summary>
    /// Linear rise from 0 to 1; the comparison comes first, so a zero-length attack never divides
    /// by zero.
    /// </summary>
    private static double Attack(double t, double seconds) => t >= seconds ? 1 : t / seconds;

    private static void Normalise(float[] mix, double gain)
    {
        var peak = 0f;
        foreach (var v in mix)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        // A mix of rests alone has no peak to divide by and stays silent.
        if (peak == 0)
        {
            return;
        }
        // Quiet mixes are raised as well as loud ones lowered: peak 1.4 with gain 0.7 scales by
        // 0.5.
        var scale = (float)(gain / peak);
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] *= scale;
        }
    }
}
