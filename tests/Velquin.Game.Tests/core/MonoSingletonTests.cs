/*
 * Checks, with a subclass that records its hooks, when a MonoSingleton registers, how its instance
 * is looked up and when it is cleared.
 */
namespace Velquin.Game.Tests.core;

public sealed class Registry : MonoSingleton<Registry>
{
    public readonly List<string> hooks = [];

    protected override void OnAwake() => hooks.Add("awake");
    protected override void OnStart() => hooks.Add("start");
    protected override void OnOnDestroy() => hooks.Add("destroy");
}

public class MonoSingletonTests
{
    [Fact]
    public void Instance_registers_on_wake_runs_hooks_and_clears_on_destroy()
    {
        using var host = new EngineHost();
        var registry = new GameObject("registry").AddComponent<Registry>();
        Assert.Same(registry, Registry.instance);

        // The instance is set as soon as the component is added, but the start hook needs a step,
        // and so does the destruction below.
        host.Step(0.02f);
        EngineObject.Destroy(registry.gameObject);
        host.Step(0.02f);

        Assert.Equal(["awake", "start", "destroy"], registry.hooks);
        Assert.Null(Registry.instance);
    }

    [Fact]
    public void Lookup_finds_an_active_instance_in_the_scenes_and_never_creates_one()
    {
        using var host = new EngineHost();
        Assert.Null(Registry.instance);

        var inactive = new GameObject("off");
        // Switched off before the component is added, so it does not wake and the lookup must pass
        // over it.
        inactive.SetActive(false);
        inactive.AddComponent<Registry>();
        Assert.Null(Registry.instance);

        inactive.SetActive(true);
        Assert.Same(inactive.GetComponent<Registry>(), Registry.instance);
        // The instance is static, so it is destroyed and stepped away before the host goes, or it
        // could reach another test.
        EngineObject.Destroy(inactive);
        host.Step(0.02f);
    }
}
