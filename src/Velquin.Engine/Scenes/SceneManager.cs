namespace Velquin.Engine;

/// <summary>
/// Scene loading on the running host. One scene is loaded at a time; loading another replaces it,
/// except for the objects that survive scene changes (<see cref="GameObject.SurviveSceneChanges"/>).
/// </summary>
public static class SceneManager
{
    /// <summary>Registers a provider of scene contents; sources are asked in the order they were added.</summary>
    public static void AddSource(ISceneSource source) => EngineHost.Require().Scenes.AddSource(source);

    public static void RemoveSource(ISceneSource source) => EngineHost.Require().Scenes.RemoveSource(source);

    /// <summary>
    /// Loads a scene at once, replacing the loaded one: its objects are disabled and destroyed, then the new
    /// scene is built and its objects woken. Returns false and logs an error when no source knows the name.
    /// </summary>
    public static bool LoadScene(string sceneName) => EngineHost.Require().Scenes.LoadNow(sceneName);

    /// <summary>The loaded scene (new objects go there).</summary>
    public static Scene GetActiveScene() => EngineHost.Require().Scenes.activeScene;

    public static string activeSceneName => GetActiveScene().name;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => EngineHost.Require().Scenes.sceneLoaded += value;
        remove => EngineHost.Require().Scenes.sceneLoaded -= value;
    }
}
