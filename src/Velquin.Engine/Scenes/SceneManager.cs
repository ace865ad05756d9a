using Velquin.Engine.AssetLifetime;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Scenes;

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

    /// <summary>
    /// Loads a scene on a later frame (never the frame it is asked in), as <see cref="LoadScene"/> does.
    /// The operation is done once the new scene is built and woken; for a scene no source knows, an error
    /// is logged and the operation never completes.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string sceneName) => EngineHost.Require().Scenes.LoadLater(sceneName);

    /// <summary>
    /// On a later frame, unloads every registered asset that nothing refers to (see <see cref="Assets"/>).
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => EngineHost.Require().Scenes.UnloadUnusedAssetsLater();

    /// <summary>
    /// Stored hint for background loading. The headless host carries out waiting operations at the start
    /// of the next frame whatever it says; a backend with real background loading may honour it.
    /// </summary>
    public static LoadingPriority backgroundLoadingPriority
    {
        get => EngineHost.Require().Scenes.backgroundLoadingPriority;
        set => EngineHost.Require().Scenes.backgroundLoadingPriority = value;
    }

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
