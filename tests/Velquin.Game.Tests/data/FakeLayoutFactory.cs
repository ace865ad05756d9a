/*
 * Parses layout JSON into GameObject trees and duplicates existing trees, standing in for a layout
 * factory during tests. Instantiate hands the parsed root to Build and Clone hands a transform to
 * CopyTree; both recurse depth first and attach a node to its parent before creating that node's
 * children. The returned root has no parent, so placing it is left to the caller.
 */
using System.Text.Json;

namespace Velquin.Game.Tests.data;

/// <summary>Builds trees from {"name": …, "active": …, "children": [...]} and copies trees by name and active flag.</summary>
public sealed class FakeLayoutFactory : ILayoutFactory
{
    public readonly List<string> built = new();

    public GameObject Instantiate(string layoutJson, string assetName)
    {
        // Recorded before parsing, so the name is listed even if the JSON turns out malformed.
        // Clone adds nothing here.
        built.Add(assetName);
        using var document = JsonDocument.Parse(layoutJson);
        return Build(document.RootElement, null);
    }

    public GameObject Clone(GameObject original)
    {
        var copy = CopyTree(original.transform, null);
        copy.name = original.name + "(Clone)";
        return copy;
    }

    private static GameObject Build(JsonElement element, Transform? parent)
    {
        // A node without "name" makes GetProperty throw, while "active" and "children" may be left
        // out.
        var obj = new GameObject(element.GetProperty("name").GetString()!);
        if (parent is not null)
        {
            obj.transform.SetParent(parent, false);
        }
        if (element.TryGetProperty("active", out var active))
        {
            obj.SetActive(active.GetBoolean());
        }
        if (element.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                Build(child, obj.transform);
            }
        }
        return obj;
    }

    private static GameObject CopyTree(Transform original, Transform? parent)
    {
        var copy = new GameObject(original.name);
        if (parent is not null)
        {
            copy.transform.SetParent(parent, false);
        }
        copy.transform.localPosition = original.localPosition;
        copy.transform.localScale = original.localScale;
        copy.transform.localRotation = original.localRotation;
        // Components are added by type alone, so their field values are not carried over.
        // Transform is skipped because the new object already has one.
        foreach (var component in original.gameObject.GetComponents<Component>())
        {
            if (component is not Transform)
            {
                copy.AddComponent(component.GetType());
            }
        }
        for (int i = 0; i < original.childCount; i++)
        {
            CopyTree(original.GetChild(i), copy.transform);
        }
        copy.SetActive(original.gameObject.activeSelf);
        return copy;
    }
}
