using System.Collections.Concurrent;
using System.Reflection;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Objects;

namespace Velquin.Engine.Layouts;

/// <summary>Finds component types by the name a layout gives ("Image", or a full name when short names clash).</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new();
    // Component types of the assemblies seen so far, by short name and by full name; guarded by locking s_index.
    private static readonly Dictionary<string, List<Type>> s_index = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_indexed = new();

    /// <summary>The concrete component type of that short or full name in the loaded assemblies, or null.</summary>
    public static Type? Resolve(string name)
    {
        if (s_byName.TryGetValue(name, out var known))
        {
            return known;
        }
        // Only hits are kept: an assembly loaded later may still bring the type.
        // An ambiguous name was found, and refused: more assemblies cannot make it less ambiguous.
        var found = Search(name, out bool ambiguous);
        if (found is null && !ambiguous && LoadReferencedAssemblies())
        {
            found = Search(name, out _);
        }
        if (found is not null)
        {
            s_byName[name] = found;
        }
        return found;
    }

    /// <summary>The name a layout writes for a type: the short name unless another loaded type shares it.</summary>
    public static string NameOf(Type type) => Resolve(type.Name) == type ? type.Name : type.FullName!;

    /// <summary>Loads the assemblies the loaded ones refer to (a layout may name a type no code has touched yet).</summary>
    private static bool LoadReferencedAssemblies()
    {
        var known = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToHashSet();
        bool loaded = false;
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!known.Add(reference.Name))
                {
                    continue;
                }
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                    loaded = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not shipped cannot hold layout types.
                }
            }
        }
        return loaded;
    }

    /// <summary>
    /// Looks the name up in the index of component types, first adding any assembly loaded since the last lookup.
    /// Only the engine and assemblies that refer to it can hold components, so the framework's are never scanned.
    /// </summary>
    private static Type? Search(string name, out bool ambiguous)
    {
        ambiguous = false;
        lock (s_index)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                IndexOnce(assembly);
            }
            if (s_byFullName.TryGetValue(name, out var exact))
            {
                return exact;
            }
            if (!s_index.TryGetValue(name, out var types))
            {
                return null;
            }
            if (types.Count > 1)
            {
                ambiguous = true;
                Log.Error("Layout component type \"{0}\" is ambiguous ({1}, {2}); use the full name", name, types[0].FullName, types[1].FullName);
                return null;
            }
            return types[0];
        }
    }

    /// <summary>
    /// Indexes the engine's component types and those of <paramref name="assemblies"/> ahead of the first layout that
    /// names one: reflecting over them takes milliseconds that a worker can spend while the program starts.
    /// </summary>
    public static void IndexAhead(params Assembly[] assemblies)
    {
        lock (s_index)
        {
            IndexOnce(typeof(Component).Assembly);
            foreach (var assembly in assemblies)
            {
                IndexOnce(assembly);
            }
        }
    }

    private static void IndexOnce(Assembly assembly)
    {
        if (s_indexed.Add(assembly) && !assembly.IsDynamic && MayHoldComponents(assembly))
        {
            Index(assembly);
        }
    }

    private static bool MayHoldComponents(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        if (assembly == engine)
        {
            return true;
        }
        var engineName = engine.GetName().Name;
        return assembly.GetReferencedAssemblies().Any(reference => reference.Name == engineName);
    }

    private static void Index(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
            {
                continue;
            }
            if (type.FullName is { } fullName)
            {
                s_byFullName.TryAdd(fullName, type);
            }
            if (!s_index.TryGetValue(type.Name, out var sameName))
            {
                s_index[type.Name] = sameName = new List<Type>(1);
            }
            sameName.Add(type);
        }
    }
}
