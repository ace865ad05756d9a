using System.Text.Json.Nodes;

namespace Velquin.Game;

/// <summary>
/// The game's scenes from the built-in resources: scene "Start" is "Start.json", an array of root layouts built in
/// order (so the persistent objects of the first scene can each be a root that survives scene changes).
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private readonly string _folder;
    private readonly IUiAssets? _assets;

    public SceneFileSource(string folder, IUiAssets? assets)
    {
        _folder = folder;
        _assets = assets;
    }

    public bool TryBuild(string sceneName, Scene scene)
    {
        if (sceneName.Length == 0 || sceneName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || sceneName.Contains(".."))
        {
            return false;
        }
        var file = Path.Combine(_folder, sceneName + ".json");
        if (!File.Exists(file))
        {
            return false;
        }
        var roots = JsonNode.Parse(File.ReadAllText(file)) as JsonArray
                    ?? throw new InvalidDataException(file + " is not an array of layouts");
        foreach (var root in roots)
        {
            JsonLayout.Parse(root!.ToJsonString(), sceneName).Instantiate(null, _assets);
        }
        return true;
    }
}
