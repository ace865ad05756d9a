namespace Velquin.Game;

/// <summary>A full-screen view: a layout whose root carries this component, shown and hidden by activation.</summary>
public abstract class ViewBase : Behaviour
{
    public abstract ViewType viewType { get; }

    /// <summary>Runs every time the view is shown, with the caller's arguments.</summary>
    public virtual void BeginShow(object[] args)
    {
    }

    /// <summary>Deactivates the view; views add their own closing work and call this.</summary>
    public virtual void HideView() => gameObject.SetActive(false);
}
