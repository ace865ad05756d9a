using System.Globalization;

namespace Velquin.Bench;

public static class Report
{
    /// <summary>Prints one figure as "name: value unit".</summary>
    public static void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));

    /// <summary>Prints both sides of a comparison and their ratio.</summary>
    public static void Compare(string name, double ours, double baseline, string unit)
    {
        Figure(name + ".ours", ours, unit);
        Figure(name + ".baseline", baseline, unit);
        Figure(name + ".ratio", baseline == 0 ? double.NaN : ours / baseline, "x");
    }
}
