using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>Base of mesh effects: a behaviour that rebuilds its graphic's mesh when it is switched on or off.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, if any.</summary>
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(UiMesh mesh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
