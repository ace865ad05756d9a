namespace Velquin.Engine.Scenes;

/// <summary>Builds the contents of scenes it knows. Register with <see cref="SceneManager.AddSource"/>.</summary>
public interface ISceneSource
{
    /// <summary>
    /// Fills <paramref name="scene"/> when this source knows <paramref name="sceneName"/> and returns true;
    /// returns false (having made nothing) otherwise. Objects made with <c>new GameObject(...)</c> during the
    /// call land in <paramref name="scene"/>; their Awake runs once the whole scene is built.
    /// </summary>
    bool TryBuild(string sceneName, Scene scene);
}
