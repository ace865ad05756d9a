using Velquin.Engine.Frame;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Tests.Support;

/// <summary>A behaviour with nothing of its own, to host coroutines and invokes in tests.</summary>
public sealed class Plain : Behaviour
{
}

public static class HostExtensions
{
    public static void Steps(this EngineHost host, int count, float deltaTime)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step(deltaTime);
        }
    }
}
