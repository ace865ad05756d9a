/*
 * Looks up a curve by the numeric value of its Ease in a table built once, and applies it to
 * clamped progress. Only the input is clamped: the Back curves leave the 0 to 1 range on purpose.
 */
namespace Velquin.Engine.Tweening;

/// <summary>The ease curves, one function per <see cref="Ease"/>, mapping progress 0..1 to eased progress (0 → 0, 1 → 1).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot: with this value InBack dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;

    private static readonly Func<float, float>[] s_curves = Build();

    public static float Evaluate(Ease ease, float t)
    {
        // Keeps the square roots of the Circ curves from going negative.
        t = Math.Clamp(t, 0f, 1f);
        return s_curves[(int)ease](t);
    }

    private static Func<float, float>[] Build()
    {
        // Sized by the number of Ease members and indexed by their values, so these must run from
        // 0 without gaps, and a new member needs a curve here or Evaluate fails on a null entry.
        var curves = new Func<float, float>[Enum.GetValues<Ease>().Length];
        curves[(int)Ease.Linear] = t => t;
        curves[(int)Ease.InQuad] = t => t * t;
        curves[(int)Ease.OutQuad] = t => t * (2f - t);
        // The InOut curves join two half-size curves at 0.5: here 0.25 gives 0.125 and 0.75 gives
        // 0.875.
        curves[(int)Ease.InOutQuad] = t => t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f;
        curves[(int)Ease.InCubic] = t => t * t * t;
        curves[(int)Ease.OutCubic] = t => 1f - Cube(1f - t);
        curves[(int)Ease.InOutCubic] = t => t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
        curves[(int)Ease.InSine] = t => 1f - MathF.Cos(t * MathF.PI / 2f);
        curves[(int)Ease.OutSine] = t => MathF.Sin(t * MathF.PI / 2f);
        curves[(int)Ease.InOutSine] = t => -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
        curves[(int)Ease.InCirc] = t => 1f - MathF.Sqrt(1f - t * t);
        curves[(int)Ease.OutCirc] = t => MathF.Sqrt(1f - Square(t - 1f));
        curves[(int)Ease.InOutCirc] = t => t < 0.5f
            ? (1f - MathF.Sqrt(1f - Square(2f * t))) / 2f
            : (MathF.Sqrt(1f - Square(-2f * t + 2f)) + 1f) / 2f;
        curves[(int)Ease.InBack] = t => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
        curves[(int)Ease.OutBack] = t => 1f + (BackOvershoot + 1f) * Cube(t - 1f) + BackOvershoot * Square(t - 1f);
        curves[(int)Ease.InOutBack] = t => t < 0.5f
            ? Square(2f * t) * ((BackOvershootInOut + 1f) * 2f * t - BackOvershootInOut) / 2f
            : (Square(2f * t - 2f) * ((BackOvershootInOut + 1f) * (2f * t - 2f) + BackOvershootInOut) + 2f) / 2f;
        // The power alone would give 2^-10, about 0.001, at t = 0, so the Expo curves pin their
        // ends.
        curves[(int)Ease.InExpo] = t => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
        curves[(int)Ease.OutExpo] = t => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
        curves[(int)Ease.InOutExpo] = t => t <= 0f ? 0f
            : t >= 1f ? 1f
            : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f
            : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
        return curves;
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;
}
