using Velquin.Engine.Objects;

namespace Velquin.Engine.Layouts;

/// <summary>
/// Paths of objects relative to a layout's root: "" is the root, "Panel/Title" a descendant by names; a step
/// "#2" is the child at index 2 (written when siblings share a name); ":Text" after a path names a component.
/// </summary>
internal static class LayoutPaths
{
    public static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0 || path == ".")
        {
            return root;
        }
        var current = root;
        foreach (var step in path.Split('/'))
        {
            Transform? next = null;
            if (step.Length > 1 && step[0] == '#' && int.TryParse(step.AsSpan(1), out int index))
            {
                next = index >= 0 && index < current.childCount ? current.GetChild(index) : null;
            }
            else
            {
                for (int i = 0; i < current.childCount; i++)
                {
                    if (current.GetChild(i).name == step)
                    {
                        next = current.GetChild(i);
                        break;
                    }
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The path of <paramref name="target"/> below <paramref name="root"/>, or null when it is not inside.</summary>
    public static string? Of(Transform root, Transform target)
    {
        if (!target.IsChildOf(root))
        {
            return null;
        }
        var steps = new List<string>();
        for (var t = target; t != root; t = t.parent!)
        {
            var parent = t.parent!;
            bool shared = false;
            for (int i = 0; i < parent.childCount; i++)
            {
                var sibling = parent.GetChild(i);
                if (sibling != t && sibling.name == t.name)
                {
                    shared = true;
                    break;
                }
            }
            steps.Add(shared || t.name.Contains('/') || t.name.StartsWith('#') ? "#" + t.GetSiblingIndex() : t.name);
        }
        steps.Reverse();
        return string.Join("/", steps);
    }
}
