using Velquin.Engine.Scenes;

namespace Velquin.Testing;

/// <summary>Scenes built in code: each name maps to a builder that fills the scene.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();

    public CodeScenes Add(string name, Action<Scene> build)
    {
        _builders[name] = build;
        return this;
    }

    public bool TryBuild(string sceneName, Scene scene)
    {
        if (!_builders.TryGetValue(sceneName, out var build))
        {
            return false;
        }
        build(scene);
        return true;
    }
}
