using Velquin.Engine.Objects;

namespace Velquin.Engine.Scenes;

/// <summary>A named set of root objects. Scenes are loaded through <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }

    /// <summary>True from the end of its load until it is replaced.</summary>
    public bool isLoaded { get; internal set; }

    public int rootCount => _roots.Count;

    public GameObject GetRoot(int index) => _roots[index];

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    internal void AddRoot(GameObject obj)
    {
        obj.rootScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(GameObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => name;
}
