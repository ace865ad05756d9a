/*
 * Keeps one active scene plus a survivor scene, and replaces the active one by asking the
 * registered sources in turn to build the named scene. LoadNow does the whole swap; LoadLater
 * queues that same call on the host's deferred work. While a source builds, _building steers new
 * objects into the candidate, and the world holds back Awake until the swap is finished. Lookups,
 * visits and shutdown go through the active scene first, then the survivors if that scene exists.
 */
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.TimedSteps;

namespace Velquin.Engine.Scenes;

/// <summary>The loaded scenes of one host, the survivor scene, the scene sources and the scene loads.</summary>
internal sealed class SceneSystem
{
    public const string SurvivorSceneName = "SurviveSceneChanges";
    private const string InitialSceneName = "Untitled";

    private readonly EngineHost _host;
    private readonly List<ISceneSource> _sources = new();
    private Scene? _survivors;
    /// <summary>
    /// Set only during a source's TryBuild call; null at other times, so new objects then go to the
    /// active scene.
    /// </summary>
    private Scene? _building;

    public SceneSystem(EngineHost host)
    {
        _host = host;
        // Starting with an empty, loaded scene means activeScene is never null, even before the
        // first load.
        activeScene = new Scene(InitialSceneName) { isLoaded = true };
    }

    public Scene activeScene { get; private set; }

    /// <summary>
    /// Made on first use. Methods that only look through scenes test _survivors directly, so they
    /// don't create it.
    /// </summary>
    public Scene survivorScene => _survivors ??= new Scene(SurvivorSceneName) { isLoaded = true };

    public Scene sceneForNewObjects => _building ?? activeScene;

    public event Action<Scene>? sceneLoaded;

    public LoadingPriority backgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>Loads the scene at the start of a later frame. An unknown scene logs an error and never completes.</summary>
    public AsyncOperation LoadLater(string sceneName)
    {
        var operation = new AsyncOperation();
        // LoadNow's result goes back to the deferred queue: false for an unknown scene leaves the
        // operation uncompleted.
        _host.Deferred.Add(operation, () => LoadNow(sceneName));
        return operation;
    }

    /// <summary>Unloads the assets nothing refers to at the start of a later frame.</summary>
    public AsyncOperation UnloadUnusedAssetsLater()
    {
        var operation = new AsyncOperation();
        _host.Deferred.Add(operation, () =>
        {
            _host.Assets.UnloadUnused(this);
            // Unloading has no failure result, so the operation always counts as done.
            return true;
        });
        return operation;
    }

    public void AddSource(ISceneSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>Builds the named scene and replaces the active one with it. False (and an error line) when no source knows it.</summary>
    public bool LoadNow(string sceneName)
    {
        var world = _host.World;
        world.SuspendAwake();
        Scene? built = null;
        try
        {
            // Walks a copy, so a source may add or remove sources while it builds.
            foreach (var source in _sources.ToArray())
            {
                var candidate = new Scene(sceneName);
                _building = candidate;
                bool known;
                try
                {
                    known = source.TryBuild(sceneName, candidate);
                }
                catch (Exception e)
                {
                    // A broken source builds nothing; the loaded scene stays.
                    Log.Exception(e);
                    known = false;
                }
                finally
                {
                    _building = null;
                }
                if (known)
                {
                    built = candidate;
                    break;
                }
                // Clears whatever the refusing or failing source had already made. With sources A
                // and B, if A returns false and B true, A's candidate is destroyed here and B's
                // becomes the active scene.
                DestroyRoots(candidate);
            }
            if (built is null)
            {
                Log.Error("Scene \"{0}\" cannot be loaded: no scene source knows it", sceneName);
                return false;
            }
            // The old scene is untouched up to here, so a failed load leaves it active.
            var old = activeScene;
            old.isLoaded = false;
            built.isLoaded = true;
            // Switched before the old roots are destroyed, so objects made during their
            // destruction land in the new scene.
            activeScene = built;
            DestroyRoots(old);
        }
        finally
        {
            // Runs on failure too, otherwise Awake would stay suspended for the world.
            world.ResumeAwake();
        }
        // Raised after Awake resumes, so handlers meet a woken scene.
        sceneLoaded?.Invoke(built);
        return true;
    }

    public T? FindFirst<T>() where T : Component
    {
        var found = FindIn<T>(activeScene);
        // The active scene wins when both scenes hold a match.
        return found ?? (_survivors is null ? null : FindIn<T>(_survivors));
    }

    public void FindAll<T>(List<T> into) where T : Component
    {
        CollectIn(activeScene, into);
        if (_survivors is not null)
        {
            CollectIn(_survivors, into);
        }
    }

    /// <summary>Destroys every object of every scene at once (the host is shutting down).</summary>
    public void DestroyAll()
    {
        DestroyRoots(activeScene);
        if (_survivors is not null)
        {
            DestroyRoots(_survivors);
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every live object of the loaded scenes, parents first.</summary>
    public void ForEachObject(Action<GameObject> visit)
    {
        VisitScene(activeScene, visit);
        if (_survivors is not null)
        {
            VisitScene(_survivors, visit);
        }
    }

    private static void VisitScene(Scene scene, Action<GameObject> visit)
    {
        // Indexes and counts are read live, so visit should not remove or reorder objects.
        for (int i = 0; i < scene.rootCount; i++)
        {
            VisitTree(scene.GetRoot(i).transform, visit);
        }
    }

    private static void VisitTree(Transform t, Action<GameObject> visit)
    {
        visit(t.gameObject);
        for (int i = 0; i < t.childCount; i++)
        {
            VisitTree(t.GetChild(i), visit);
        }
    }

    private void DestroyRoots(Scene scene)
    {
        // Works on an array copy, so roots leaving the scene's list don't disturb the loop.
        var roots = scene.GetRootGameObjects();
        foreach (var root in roots)
        {
            _host.World.DestroyNow(root);
        }
    }

    private static T? FindIn<T>(Scene scene) where T : Component
    {
        for (int i = 0; i < scene.rootCount; i++)
        {
            var found = scene.GetRoot(i).GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectIn<T>(Scene scene, List<T> into) where T : Component
    {
        for (int i = 0; i < scene.rootCount; i++)
        {
            scene.GetRoot(i).GetComponentsInChildren(false, into);
        }
    }
}
