/*
 * Looks up a scene's JSON file by name and builds it without a parent; false means there is no
 * such file, while parse and build errors reach the caller.
 */
using Velquin.Engine.UI;

namespace Velquin.Engine.LayoutJson;

/// <summary>Scenes as layout files: scene "Start" is "Start.json" in a folder of built-in resources.</summary>
public sealed class LayoutSceneSource : ISceneSource
{
    private readonly string _folder;
    private readonly IUiAssets? _assets;

    public LayoutSceneSource(string folder, IUiAssets? assets = null)
    {
        _folder = folder;
        _assets = assets;
    }

    public bool TryBuild(string sceneName, Scene scene)
    {
        // Refuses separators and ".." before the name is joined to the folder, so it can only be a
        // plain file name.
        if (sceneName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || sceneName.Contains(".."))
        {
            return false;
        }
        var file = Path.Combine(_folder, sceneName + ".json");
        if (!File.Exists(file))
        {
            return false;
        }
        Layout.Parse(File.ReadAllText(file), sceneName).Instantiate(null, _assets);
        return true;
    }
}
