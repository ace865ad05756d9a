/*
 * Draws labelled values as an SVG string. Draw first finds a value range that always includes
 * zero, then maps values to heights with Y, and adds grid lines, bars and labels in that order, so
 * bars lie over the lines. Numbers are written in the invariant culture because SVG needs a point
 * as the decimal mark.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Html;

namespace Velquin.Server.OperatorConsole;

/// <summary>A bar chart drawn as inline SVG on the server, one bar per day, so the page needs no script.</summary>
public static class SvgBarChart
{
    /// <summary>
    /// Sizes are in SVG units; Left leaves room for the value labels and Bottom for the day labels.
    /// </summary>
    private const int Width = 460;
    private const int Height = 180;
    private const int Left = 56;
    private const int Bottom = 24;
    private const int Top = 10;

    public static IHtmlContent Draw(string title, IReadOnlyList<(string Label, long Value)> bars, Func<long, string> format)
    {
        var html = HtmlEncoder.Default;
        // At least 1, while min is at most 0, so the span is never zero even when there are no
        // bars or all values are 0.
        var max = Math.Max(1, bars.Count == 0 ? 1 : bars.Max(b => b.Value));
        var min = Math.Min(0, bars.Count == 0 ? 0 : bars.Min(b => b.Value));
        var span = (double)(max - min);
        var plotHeight = Height - Top - Bottom;
        // SVG y grows downwards, so the largest value gets the smallest y. With max 100 and min 0
        // the plot is 146 high: Y(100) is 10, Y(50) is 83 and Y(0) is 156.
        double Y(long value) => Top + plotHeight * (max - value) / span;
        // The width left for each bar; 12 bars get 33 units each, of which the bar fills 70
        // percent.
        var slot = (Width - Left - 8) / (double)Math.Max(1, bars.Count);
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"""<svg xmlns="http://www.w3.org/2000/svg" width="{Width}" height="{Height}" viewBox="0 0 {Width} {Height}" role="img" aria-label="{html.Encode(title)}">""");
        svg.Append(CultureInfo.InvariantCulture, $"""<rect x="0" y="0" width="{Width}" height="{Height}" fill="#fff"/>""");
        foreach (var tick in new[] { max, (max + min) / 2, min })
        {
            var y = Y(tick);
            svg.Append(CultureInfo.InvariantCulture,
                $"""<line x1="{Left}" y1="{y:0.#}" x2="{Width - 4}" y2="{y:0.#}" stroke="#e3e6ec"/><text x="{Left - 6}" y="{y + 4:0.#}" font-size="11" text-anchor="end" fill="#6b7285">{html.Encode(format(tick))}</text>""");
        }
        for (var i = 0; i < bars.Count; i++)
        {
            var (label, value) = bars[i];
            var x = Left + i * slot + slot * 0.15;
            // A positive bar starts at its value and a negative one at the zero line, from where
            // it hangs down.
            var top = Y(Math.Max(value, 0));
            var height = Math.Abs(Y(value) - Y(0));
            // The last bar has its own colour to set the latest day apart.
            var fill = i == bars.Count - 1 ? "#f5b301" : "#3a66d6";
            // The minimum height of 0.5 keeps a zero value visible as a thin line.
            svg.Append(CultureInfo.InvariantCulture,
                $"""<rect x="{x:0.#}" y="{top:0.#}" width="{slot * 0.7:0.#}" height="{Math.Max(height, 0.5):0.#}" fill="{fill}"><title>{html.Encode(label)}: {html.Encode(format(value))}</title></rect>""");
            // Labels every second bar, counting back from the end so the last one is always
            // labelled: 15 bars get labels at indexes 0, 2 and so on to 14.
            if ((bars.Count - 1 - i) % 2 == 0)
            {
                svg.Append(CultureInfo.InvariantCulture,
                    $"""<text x="{x + slot * 0.35:0.#}" y="{Height - 8}" font-size="10" text-anchor="middle" fill="#6b7285">{html.Encode(label)}</text>""");
            }
        }
        svg.Append("</svg>");
        // HtmlString is written to the page without further encoding, so titles, labels and
        // formatted values must be encoded above.
        return new HtmlString(svg.ToString());
    }
}
