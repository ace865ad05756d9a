namespace Velquin.Bench;

/// <summary>One named group of benchmark figures, run by name from the command line.</summary>
public interface IBenchSuite
{
    string Name { get; }

    /// <summary>Runs the suite and prints each figure with <see cref="Report"/>.</summary>
    Task RunAsync(string[] args);
}
