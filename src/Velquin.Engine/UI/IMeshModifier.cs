namespace Velquin.Engine.UI;

/// <summary>
/// A component that changes the mesh of the graphic on its object each time the mesh is rebuilt, before it
/// is drawn. Modifiers run in the order of the object's components.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}
