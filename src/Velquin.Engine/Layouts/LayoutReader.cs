/*
 * Turns a parsed layout node into live objects in two passes. The first pass walks the node
 * recursively, making each object with its transform, components and children, and queues each
 * component with its JSON in _pending. The second pass runs once the whole tree stands: it finds
 * the member for each key, converts the JSON to that member's type and sets it. Broken structure
 * throws out of Build, while a field that fails conversion is logged and skipped. An instance
 * serves one Build, because the queue and the root belong to that tree.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Frame;
using Velquin.Engine.Objects;
using Velquin.Engine.Rendering;
using Velquin.Engine.UI;

namespace Velquin.Engine.Layouts;

/// <summary>
/// Builds an object tree from a layout node. Objects and components are made first, then every field is
/// set (so references may point anywhere in the layout), then the tree wakes as a whole.
/// </summary>
internal sealed class LayoutReader
{
    private readonly IUiAssets? _assets;
    /// <summary>
    /// Objects outside a copied subtree, which the JSON names by index as {"$ref": n}. It is empty
    /// when the layout is not a clone.
    /// </summary>
    private readonly IReadOnlyList<object?> _external;
    /// <summary>
    /// Filled in creation order, parents before their children, and read only after the last object
    /// exists. The path is there for log messages.
    /// </summary>
    private readonly List<(Component component, JsonObject node, string path)> _pending = new();
    /// <summary>
    /// Set between the two passes. Reference paths are resolved from it, so no field may be
    /// converted before then.
    /// </summary>
    private Transform _root = null!;

    public LayoutReader(IUiAssets? assets, IReadOnlyList<object?>? external = null)
    {
        _assets = assets;
        _external = external ?? Array.Empty<object?>();
    }

    public GameObject Build(JsonObject node, Transform? parent)
    {
        var world = EngineHost.Require().World;
        // Holds back waking until the fields are set, so that no component wakes with default
        // values or missing references. The finally block resumes it even when a malformed node
        // throws.
        world.SuspendAwake();
        try
        {
            var root = MakeObject(node, parent, "");
            _root = root.transform;
            foreach (var (component, fields, path) in _pending)
            {
                SetFields(component, fields, path);
            }
            return root;
        }
        finally
        {
            world.ResumeAwake();
        }
    }

    /// <summary>
    /// Makes one object and, by recursion, everything below it. The path is built from plain names,
    /// as in "Panel/Title", and is empty for the root.
    /// </summary>
    private GameObject MakeObject(JsonObject node, Transform? parent, string path)
    {
        string name = node["name"]?.GetValue<string>() ?? "GameObject";
        // An object with neither key gets a RectTransform, and "rect" wins when both are given.
        // Only "transform" on its own makes a plain Transform.
        bool isRect = node["rect"] is not null || node["transform"] is null;
        Transform transform = isRect ? new RectTransform() : new Transform();
        var obj = new GameObject(name, transform);
        if (parent is not null)
        {
            // False keeps the local values as they are. The parent is attached before the rect or
            // transform values are applied, so those are read as relative to it.
            transform.SetParent(parent, false);
        }
        if (node["rect"] is JsonObject rect && transform is RectTransform rt)
        {
            ApplyRect(rt, rect);
        }
        else if (node["transform"] is JsonObject plain)
        {
            ApplyTransform(transform, plain);
        }
        if (node["components"] is JsonArray components)
        {
            foreach (var item in components)
            {
                if (item is not JsonObject fields)
                {
                    throw new LayoutException("A component of \"" + path + "\" is not an object");
                }
                AddComponent(obj, fields, path);
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is not JsonObject childNode)
                {
                    throw new LayoutException("A child of \"" + path + "\" is not an object");
                }
                string childName = childNode["name"]?.GetValue<string>() ?? "GameObject";
                MakeObject(childNode, transform, path.Length == 0 ? childName : path + "/" + childName);
            }
        }
        // A missing "active" means active. Switching off comes last, when the object's components
        // and children are already in place.
        if (node["active"] is JsonNode active && !active.GetValue<bool>())
        {
            obj.SetActive(false);
        }
        return obj;
    }

    private void AddComponent(GameObject obj, JsonObject fields, string path)
    {
        string? typeName = fields["type"]?.GetValue<string>();
        var type = typeName is null ? null : ComponentTypes.Resolve(typeName);
        // Transforms are refused here because the object received its own when it was made. A
        // refused or unknown component is logged and dropped, and the rest of the layout is still
        // built.
        if (type is null || typeof(Transform).IsAssignableFrom(type))
        {
            Log.Error("Layout object \"{0}\": unknown component type \"{1}\"", path, typeName);
            return;
        }
        var component = obj.AddComponent(type);
        _pending.Add((component, fields, path));
    }

    private void SetFields(Component component, JsonObject fields, string path)
    {
        var type = component.GetType();
        // Fields are set in the order the JSON gives them, so a setter that looks at another
        // property sees only what was written before it.
        foreach (var (key, value) in fields)
        {
            if (key == "type")
            {
                continue;
            }
            var member = LayoutMembers.Find(type, key);
            if (member is null)
            {
                Log.Warning("Layout object \"{0}\": {1} has no field \"{2}\"", path, type.Name, key);
                continue;
            }
            try
            {
                member.Set(component, Convert(value, member.type));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or LayoutException or ArgumentException or InvalidCastException)
            {
                Log.Error("Layout object \"{0}\": field {1}.{2} cannot be set: {3}", path, type.Name, key, e.Message);
            }
        }
    }

    /// <summary>
    /// Picks the reading by the member's type, not by the JSON, and calls itself for elements and
    /// nested members. The specific types must be tested before the general object case at the end,
    /// or a sprite's {"atlas", "sprite"} would be read as a plain record.
    /// </summary>
    private object? Convert(JsonNode? value, Type type)
    {
        if (value is null)
        {
            return null;
        }
        // Tested before any type, since such an object stands for a reference whatever the member
        // is. For example, {"$ref": 0} gives the first external object. Its type is not compared
        // here; a mismatch surfaces when the member is set.
        if (value is JsonObject { Count: 1 } reference && reference["$ref"] is JsonNode index)
        {
            return _external[index.GetValue<int>()];
        }
        // An int? member is converted as an int; null was already handled above.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying == typeof(string))
        {
            return value.GetValue<string>();
        }
        if (underlying == typeof(bool))
        {
            return value.GetValue<bool>();
        }
        if (underlying.IsEnum)
        {
            // Names must match the enum's spelling and case. A number is taken as it is, even if
            // no name has that value.
            return value.GetValueKind() == JsonValueKind.String
                ? Enum.Parse(underlying, value.GetValue<string>())
                : Enum.ToObject(underlying, value.GetValue<long>());
        }
        if (underlying.IsPrimitive || underlying == typeof(decimal))
        {
            // All numbers pass through double, and for whole-number types a fraction is rounded
            // with halves going to the even side: 2.5 gives 2 and 3.5 gives 4.
            return System.Convert.ChangeType(value.GetValue<double>(), underlying, CultureInfo.InvariantCulture);
        }
        if (underlying == typeof(Vector2))
        {
            var f = Floats(value, 2);
            return new Vector2(f[0], f[1]);
        }
        if (underlying == typeof(Vector3))
        {
            var f = Floats(value, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (underlying == typeof(Vector4))
        {
            var f = Floats(value, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (underlying == typeof(RectF))
        {
            var f = Floats(value, 4);
            return new RectF(f[0], f[1], f[2], f[3]);
        }
        if (underlying == typeof(Color32))
        {
            return ToColor(value);
        }
        if (underlying == typeof(Sprite))
        {
            string atlas = value["atlas"]?.GetValue<string>() ?? "";
            string sprite = value["sprite"]?.GetValue<string>() ?? "";
            // Without an asset source, or when it has no such sprite, the member is set to null
            // with a warning; this does not count as an error.
            return _assets?.GetSprite(atlas, sprite) ?? Missing("sprite", atlas + "|" + sprite);
        }
        if (underlying == typeof(ITexture))
        {
            string name = value.GetValue<string>();
            return _assets?.GetTexture(name) ?? Missing("texture", name);
        }
        if (underlying == typeof(IFont))
        {
            string name = value.GetValue<string>();
            return _assets?.GetFont(name) ?? Missing("font", name);
        }
        if (underlying == typeof(GameObject) || typeof(Component).IsAssignableFrom(underlying))
        {
            return ResolveReference(value.GetValue<string>(), underlying);
        }
        if (underlying.IsArray)
        {
            var element = underlying.GetElementType()!;
            var items = value.AsArray();
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(Convert(items[i], element), i);
            }
            return array;
        }
        if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = underlying.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(underlying)!;
            foreach (var item in value.AsArray())
            {
                list.Add(Convert(item, element));
            }
            return list;
        }
        if (value is JsonObject record)
        {
            // The instance stays boxed as an object, so for a struct the members are set on the
            // very box that is returned.
            var instance = Activator.CreateInstance(underlying) ?? throw new LayoutException("Cannot make a " + underlying.Name);
            foreach (var (key, item) in record)
            {
                // Stricter than for components: one unknown key throws, which makes SetFields skip
                // the whole outer field instead of setting it in part.
                var member = LayoutMembers.Find(underlying, key) ?? throw new LayoutException(underlying.Name + " has no field \"" + key + "\"");
                member.Set(instance, Convert(item, member.type));
            }
            return instance;
        }
        throw new LayoutException("A " + underlying.Name + " cannot be read from " + value.ToJsonString());
    }

    /// <summary>
    /// Splits at the last colon, so "Panel/Title:Text" gives the object "Panel/Title" and the
    /// component "Text", while ":Text" means a component on the root. A path that leads nowhere
    /// throws, and SetFields logs it.
    /// </summary>
    private object? ResolveReference(string reference, Type type)
    {
        int colon = reference.LastIndexOf(':');
        string path = colon >= 0 ? reference[..colon] : reference;
        string? componentName = colon >= 0 ? reference[(colon + 1)..] : null;
        var target = LayoutPaths.Resolve(_root, path);
        if (target is null)
        {
            throw new LayoutException("no object at \"" + path + "\"");
        }
        if (type == typeof(GameObject))
        {
            // A GameObject member needs only the path; a component name after the colon is
            // ignored.
            return target.gameObject;
        }
        // Without a component name the member's own type decides, so "Panel/Title" in a Text
        // member looks for a Text there.
        var wanted = componentName is null ? type : ComponentTypes.Resolve(componentName) ?? throw new LayoutException("unknown component \"" + componentName + "\"");
        return target.gameObject.GetComponent(wanted) ?? throw new LayoutException("\"" + path + "\" has no " + wanted.Name);
    }

    /// <summary>
    /// Returns null after the warning so that it can end a ?? chain.
    /// </summary>
    private static object? Missing(string kind, string name)
    {
        Log.Warning("Layout: no {0} \"{1}\"", kind, name);
        return null;
    }

    private static float[] Floats(JsonNode value, int count)
    {
        var array = value.AsArray();
        // The count must match exactly; a vector with too few or too many numbers is refused, not
        // padded or cut.
        if (array.Count != count)
        {
            throw new LayoutException("expected " + count + " numbers, got " + value.ToJsonString());
        }
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = array[i]!.GetValue<float>();
        }
        return result;
    }

    private static Color32 ToColor(JsonNode value)
    {
        if (value.GetValueKind() == JsonValueKind.String)
        {
            return Color32.TryParseHex(value.GetValue<string>(), out var color) ? color : throw new LayoutException("bad colour " + value.ToJsonString());
        }
        var array = value.AsArray();
        if (array.Count is not (3 or 4))
        {
            throw new LayoutException("a colour needs 3 or 4 bytes");
        }
        // Alpha is opaque when left out: [255, 128, 0] becomes 255, 128, 0, 255.
        byte Channel(int i) => i < array.Count ? (byte)array[i]!.GetValue<int>() : (byte)255;
        return new Color32(Channel(0), Channel(1), Channel(2), Channel(3));
    }

    private static void ApplyRect(RectTransform rt, JsonObject rect)
    {
        // A key that is absent keeps the value the new transform already has, so a layout may
        // write only what differs.
        Vector2 V2(string key, Vector2 fallback)
        {
            if (rect[key] is not JsonNode node)
            {
                return fallback;
            }
            var f = Floats(node, 2);
            return new Vector2(f[0], f[1]);
        }
        rt.anchorMin = V2("anchorMin", rt.anchorMin);
        rt.anchorMax = V2("anchorMax", rt.anchorMax);
        rt.pivot = V2("pivot", rt.pivot);
        rt.sizeDelta = V2("sizeDelta", rt.sizeDelta);
        rt.anchoredPosition = V2("anchoredPosition", rt.anchoredPosition);
        ApplyScaleAndRotation(rt, rect);
    }

    private static void ApplyTransform(Transform t, JsonObject node)
    {
        if (node["position"] is JsonNode position)
        {
            var f = Floats(position, 3);
            t.localPosition = new Vector3(f[0], f[1], f[2]);
        }
        ApplyScaleAndRotation(t, node);
    }

    private static void ApplyScaleAndRotation(Transform t, JsonObject node)
    {
        if (node["scale"] is JsonNode scale)
        {
            var array = scale.AsArray();
            // Two numbers leave the depth scale at 1, so [2, 2] becomes (2, 2, 1). Any other count
            // is held to three and throws if it is not.
            var f = Floats(scale, array.Count == 2 ? 2 : 3);
            t.localScale = new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 1);
        }
        if (node["rotation"] is JsonNode rotation)
        {
            t.localRotation = rotation.GetValue<float>();
        }
        if (t is RectTransform rt && node["z"] is JsonNode z)
        {
            // The rect keys carry only x and y, so depth has its own key. This runs after the
            // anchors, size and position are applied and replaces Z alone, keeping the x and y
            // they led to.
            rt.localPosition = rt.localPosition with { Z = z.GetValue<float>() };
        }
    }
}
