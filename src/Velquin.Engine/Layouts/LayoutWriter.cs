/*
 * Walks a transform's hierarchy depth first and builds a matching JSON tree. WriteObject makes one
 * node per game object and calls itself for the children; WriteComponent makes one per component
 * and passes its members to TryWrite, which picks a form by runtime type and recurses into list
 * items and record members. Scene links go through Reference, and values with no JSON form end in
 * External. The external list fills during Write, so it is complete only afterwards, and a second
 * Write on the same instance appends to it.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Engine.Layouts;

/// <summary>
/// Writes a live subtree as a layout node. Objects and components inside the subtree become paths. For a
/// clone, everything else that is not plain data (objects outside the subtree, sprites, fonts, textures)
/// goes into a table of external references and is handed back by reference.
/// </summary>
internal sealed class LayoutWriter
{
    /// <summary>
    /// Both the start of the walk and the base that reference paths are resolved against.
    /// </summary>
    private readonly Transform _root;
    /// <summary>
    /// Decides whether sprites and fonts are written by name, and whether External stores a value
    /// or drops it.
    /// </summary>
    private readonly bool _forClone;

    public LayoutWriter(Transform root, bool forClone)
    {
        _root = root;
        _forClone = forClone;
    }

    /// <summary>
    /// A value's position here is the number in its "$ref" node, so the order must not change.
    /// Stays empty when not writing for a clone.
    /// </summary>
    public List<object?> external { get; } = new();

    public JsonObject Write() => WriteObject(_root.gameObject);

    private JsonObject WriteObject(GameObject obj)
    {
        var node = new JsonObject { ["name"] = obj.name };
        // Written only when false, so a missing key stands for an active object.
        if (!obj.activeSelf)
        {
            node["active"] = false;
        }
        var t = obj.transform;
        if (t is RectTransform rt)
        {
            var rect = new JsonObject
            {
                ["anchorMin"] = Array(rt.anchorMin),
                ["anchorMax"] = Array(rt.anchorMax),
                ["pivot"] = Array(rt.pivot),
                ["anchoredPosition"] = Array(rt.anchoredPosition),
                ["sizeDelta"] = Array(rt.sizeDelta),
            };
            AddScaleAndRotation(rect, t);
            // The anchored position has only x and y, so a depth other than zero needs its own
            // key.
            if (rt.localPosition.Z != 0)
            {
                rect["z"] = rt.localPosition.Z;
            }
            node["rect"] = rect;
        }
        else
        {
            var plain = new JsonObject { ["position"] = Array(t.localPosition) };
            AddScaleAndRotation(plain, t);
            node["transform"] = plain;
        }
        var components = new JsonArray();
        // Index 0 is passed over; the transform has already been written above as "rect" or
        // "transform".
        for (int i = 1; i < obj.componentCount; i++)
        {
            var component = obj.GetComponentAt(i);
            if (!component.isDestroyed)
            {
                components.Add(WriteComponent(component));
            }
        }
        if (components.Count > 0)
        {
            node["components"] = components;
        }
        if (t.childCount > 0)
        {
            var children = new JsonArray();
            for (int i = 0; i < t.childCount; i++)
            {
                children.Add(WriteObject(t.GetChild(i).gameObject));
            }
            node["children"] = children;
        }
        return node;
    }

    private JsonObject WriteComponent(Component component)
    {
        var type = component.GetType();
        var node = new JsonObject { ["type"] = ComponentTypes.NameOf(type) };
        foreach (var member in LayoutMembers.Of(type))
        {
            // False leaves the key out altogether, while a null value returns true and is written
            // as an explicit null.
            if (TryWrite(member.Get(component), member.type, out var value))
            {
                node[member.name] = value;
            }
        }
        return node;
    }

    /// <summary>
    /// Returns false only when External refuses the value. The declared type does not affect the
    /// conversion; it only names the value in that warning.
    /// </summary>
    private bool TryWrite(object? value, Type declared, out JsonNode? node)
    {
        node = null;
        switch (value)
        {
            case null:
                return true;
            case string s:
                node = s;
                return true;
            case bool b:
                node = b;
                return true;
            case Enum e:
                node = e.ToString();
                return true;
            // Every number is widened to double: an int 3 stays 3, but a float 0.1 becomes
            // 0.10000000149011612.
            case float or double or int or long or short or byte or uint or ulong or ushort or sbyte or decimal:
                node = JsonValue.Create(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            case Vector2 v2:
                node = Array(v2);
                return true;
            case Vector3 v3:
                node = Array(v3);
                return true;
            case Vector4 v4:
                node = new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
                return true;
            case RectF r:
                node = new JsonArray(r.x, r.y, r.width, r.height);
                return true;
            case Color32 c:
                node = c.ToHex();
                return true;
            case GameObject obj:
                return Reference(obj, obj.transform, null, out node);
            case Component component:
                // A Transform gets a bare path, just as a GameObject does, so the node alone does
                // not tell the two apart.
                return Reference(component, component.transform, component is Transform ? null : ComponentTypes.NameOf(component.GetType()), out node);
            // For a clone this case and the font case are skipped, and the value falls through to
            // the checks below the switch.
            case Sprite sprite when !_forClone:
                node = new JsonObject { ["atlas"] = sprite.atlas, ["sprite"] = sprite.name };
                return true;
            case IFont font when !_forClone:
                node = font.name;
                return true;
            // Only arrays and List<T> itself match; any other IList goes on to the checks below
            // the switch.
            case IList list when value.GetType().IsArray || (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)):
                var array = new JsonArray();
                var element = value.GetType().IsArray ? value.GetType().GetElementType()! : value.GetType().GetGenericArguments()[0];
                foreach (var item in list)
                {
                    // The result is ignored on purpose of position: a refused item leaves null, so
                    // three items with a refused second give [a, null, c] and later indexes hold.
                    TryWrite(item, element, out var itemNode);
                    array.Add(itemNode);
                }
                node = array;
                return true;
        }
        var type = value.GetType();
        // Structs and classes marked serializable are written member by member. The attribute is
        // not looked up on base classes, so a subclass needs its own mark.
        if (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false))
        {
            var record = new JsonObject();
            foreach (var member in LayoutMembers.Of(type))
            {
                if (TryWrite(member.Get(value), member.type, out var memberNode))
                {
                    record[member.name] = memberNode;
                }
            }
            node = record;
            return true;
        }
        return External(value, declared, out node);
    }

    private bool Reference(object value, Transform target, string? componentName, out JsonNode? node)
    {
        // A null path means the target is outside the subtree. The object or component itself is
        // then passed on, not its transform.
        var path = LayoutPaths.Of(_root, target);
        if (path is null)
        {
            return External(value, value.GetType(), out node);
        }
        node = componentName is null ? path : path + ":" + componentName;
        return true;
    }

    private bool External(object value, Type declared, out JsonNode? node)
    {
        node = null;
        if (!_forClone)
        {
            Log.Warning("Layout: a {0} cannot be written and is left out", declared.Name);
            return false;
        }
        external.Add(value);
        // The value was just added, so its index is the count minus one: the first gets 0. Repeats
        // are not merged; an object met twice takes two entries.
        node = new JsonObject { ["$ref"] = external.Count - 1 };
        return true;
    }

    /// <summary>
    /// Leaves out a scale of one and a rotation of zero, so missing keys stand for those defaults.
    /// </summary>
    private static void AddScaleAndRotation(JsonObject node, Transform t)
    {
        if (t.localScale != Vector3.One)
        {
            node["scale"] = Array(t.localScale);
        }
        if (t.localRotation != 0)
        {
            node["rotation"] = t.localRotation;
        }
    }

    private static JsonArray Array(Vector2 v) => new(v.X, v.Y);

    private static JsonArray Array(Vector3 v) => new(v.X, v.Y, v.Z);
}
