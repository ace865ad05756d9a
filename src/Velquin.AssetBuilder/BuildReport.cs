namespace Velquin.AssetBuilder;

/// <summary>What one build did: bundles written, bundles already up to date, stale bundles removed.</summary>
public sealed record BuildReport(
    IReadOnlyList<string> Built,
    IReadOnlyList<string> UpToDate,
    IReadOnlyList<string> Removed,
    bool ManifestWritten)
{
    public string Summary =>
        $"asset build: {Built.Count} bundles built, {UpToDate.Count} up to date, {Removed.Count} removed, " +
        $"manifest {(ManifestWritten ? "written" : "up to date")}";
}
