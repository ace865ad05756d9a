namespace Velquin.Tests.Adverts;

/// <summary>Tests that run an engine host: one host per process, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineHostCollection
{
    public const string Name = "Engine host";
}
