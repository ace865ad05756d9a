using System.Globalization;
using Velquin.Game;

namespace Velquin;

/// <summary>The program's options: --screenshot FILE, --frames N, --input FILE, --data-dir DIR, --server URL, --wake-trace.</summary>
public sealed record CommandLine
{
    public string? Screenshot { get; init; }

    public int? Frames { get; init; }

    public string? Input { get; init; }

    public string? DataDir { get; init; }

    public string? Server { get; init; }

    /// <summary>Print once a second what woke the frame loop (<see cref="WakeTrace"/>).</summary>
    public bool WakeTrace { get; init; }

    /// <exception cref="ArgumentException">An unknown option, or an option without its value.</exception>
    public static CommandLine Parse(string[] args)
    {
        var options = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            options = args[i] switch
            {
                "--screenshot" => options with { Screenshot = Value() },
                "--frames" => options with { Frames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException("--frames needs a positive whole number") },
                "--input" => options with { Input = Value() },
                "--data-dir" => options with { DataDir = Value() },
                "--server" => options with { Server = CheckedServer(Value()) },
                "--wake-trace" => options with { WakeTrace = true },
                _ => throw new ArgumentException("Unknown option " + args[i]),
            };
        }
        return options;
    }

    private static string CheckedServer(string url) =>
        ServerAddress.Problem(url) is { } problem ? throw new ArgumentException("--server " + url + " " + problem) : url;
}
