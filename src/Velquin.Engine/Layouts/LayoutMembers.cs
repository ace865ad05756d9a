/*
 * Lets layout code read and write fields and properties of a type through one shape, by
 * reflection. A lookup by name scans the type's member list, which is built on first use and then
 * kept in a cache shared by all callers. LayoutReader looks up each JSON key this way and uses the
 * member's type to convert the value before setting it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Layouts;

/// <summary>One field or property a layout can set, with its type.</summary>
internal sealed class LayoutMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public LayoutMember(FieldInfo field)
    {
        _field = field;
        name = field.Name;
        type = field.FieldType;
    }

    public LayoutMember(PropertyInfo property)
    {
        _property = property;
        name = property.Name;
        type = property.PropertyType;
    }

    public string name { get; }

    public Type type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}

/// <summary>The layout members of a type, found once: public fields and settable properties, and marked private fields.</summary>
internal static class LayoutMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<LayoutMember>> s_cache = new();

    public static IReadOnlyList<LayoutMember> Of(Type type) => s_cache.GetOrAdd(type, Find);

    /// <summary>
    /// The match is exact and case-sensitive. Null means the layout cannot set that name:
    /// LayoutReader warns about it on a component and refuses the value inside a nested object.
    /// </summary>
    public static LayoutMember? Find(Type type, string name)
    {
        foreach (var member in Of(type))
        {
            if (member.name == name)
            {
                return member;
            }
        }
        return null;
    }

    private static IReadOnlyList<LayoutMember> Find(Type type)
    {
        var members = new List<LayoutMember>();
        var seen = new HashSet<string>();
        var chain = new List<Type>();
        // The chain is needed because private members of a base class are not returned when
        // reflecting over a derived one. It stops at the engine's base types, so their own members
        // stay out of layouts.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        foreach (var t in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(flags))
            {
                bool wanted = field.IsPublic ? !field.IsDefined(typeof(NotInLayoutAttribute)) : field.IsDefined(typeof(LayoutFieldAttribute));
                // Base types come first, so when a derived type redeclares or overrides a name,
                // the base declaration is the one kept.
                if (wanted && !field.IsInitOnly && !IsDelegate(field.FieldType) && seen.Add(field.Name))
                {
                    members.Add(new LayoutMember(field));
                }
            }
            foreach (var property in t.GetProperties(flags))
            {
                bool marked = property.IsDefined(typeof(LayoutFieldAttribute));
                bool isPublic = property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true;
                // A property with a public getter and a private setter is left out unless it is
                // marked.
                bool wanted = (isPublic && !property.IsDefined(typeof(NotInLayoutAttribute))) || (marked && property.CanWrite && property.CanRead);
                if (wanted && property.GetIndexParameters().Length == 0 && !IsDelegate(property.PropertyType) && seen.Add(property.Name))
                {
                    members.Add(new LayoutMember(property));
                }
            }
        }
        return members;
    }

    private static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);
}
