using System.Collections.Concurrent;
using System.Reflection;

namespace Velquin.Engine.LayoutJson;

/// <summary>Finds component types by the name a layout gives ("Image", or a full name when short names clash).</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new();

    /// <summary>The concrete component type of that short or full name in the loaded assemblies, or null.</summary>
    public static Type? Resolve(string name)
    {
        if (s_byName.TryGetValue(name, out var known))
        {
            return known;
        }
        // Only hits are kept: an assembly loaded later may still bring the type.
        var found = Search(name);
        if (found is null && LoadReferencedAssemblies())
        {
            found = Search(name);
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

    private static Type? Search(string name)
    {
        Type? found = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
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
                if (!type.IsAbstract && typeof(Component).IsAssignableFrom(type) && (type.FullName == name || type.Name == name))
                {
                    if (type.FullName == name)
                    {
                        return type;
                    }
                    if (found is not null && found != type)
                    {
                        Log.Error("Layout component type \"{0}\" is ambiguous ({1}, {2}); use the full name", name, found.FullName, type.FullName);
                        return null;
                    }
                    found = type;
                }
            }
        }
        return found;
    }
}
