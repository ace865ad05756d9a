using Velquin.Engine.Frame;
using Velquin.Engine.Scenes;

namespace Velquin.Engine.AssetLifetime;

/// <summary>
/// A loaded resource (texture, sound, layout …). Register it with <see cref="Assets.Register"/> so
/// <see cref="SceneManager.UnloadUnusedAssets"/> can release it once nothing refers to it.
/// </summary>
public abstract class Asset
{
    protected Asset(string name) => this.name = name;

    public string name { get; }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool isLoaded { get; private set; } = true;

    /// <summary>Releases the resource; later calls do nothing.</summary>
    public void Unload()
    {
        if (!isLoaded)
        {
            return;
        }
        isLoaded = false;
        EngineHost.Current?.Assets.Forget(this);
        OnUnload();
    }

    /// <summary>Frees what the asset holds (native memory, decoded data).</summary>
    protected virtual void OnUnload()
    {
    }

    public override string ToString() => name;
}
