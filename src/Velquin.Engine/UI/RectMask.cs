using Velquin.Engine.Objects;

namespace Velquin.Engine.UI;

/// <summary>Clips the drawing and hit testing of its object and subtree to the object's rectangle.</summary>
public sealed class RectMask : Behaviour
{
}
