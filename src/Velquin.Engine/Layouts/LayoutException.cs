namespace Velquin.Engine.Layouts;

/// <summary>A layout that cannot be read: broken JSON or a node of the wrong shape.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
