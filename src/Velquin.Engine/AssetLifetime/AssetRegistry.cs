/*
 * Finds the registered assets that nothing holds any more and unloads them, in the manner of mark
 * and sweep. The roots are the pinned assets and whatever the component fields of the scene
 * objects hold; from there the fields of each asset found are followed until no new one turns up.
 * Fields are picked by reflection on their declared types, so an asset held in any other way needs
 * a pin to survive. Asset.Unload calls back into Forget on the running host's registry, so the
 * collections here can change while assets are being unloaded.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Velquin.Engine.Diagnostics;
using Velquin.Engine.Scenes;

namespace Velquin.Engine.AssetLifetime;

/// <summary>Registered assets of one host and the walk that finds the unused ones.</summary>
internal sealed class AssetRegistry
{
    /// <summary>
    /// Reflection results by concrete holder type, shared by all registries, so a type's fields are
    /// searched once and then reused by later walks.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_assetFields = new();

    private readonly List<Asset> _registered = new();
    /// <summary>
    /// Mirrors _registered for quick lookups and to refuse duplicates; the two must change
    /// together. Assets compare by reference, so two with the same name stay distinct.
    /// </summary>
    private readonly HashSet<Asset> _registeredSet = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Asset, int> _pins = new(ReferenceEqualityComparer.Instance);

    public int count => _registered.Count;

    public void Register(Asset asset)
    {
        // An asset that was already unloaded is ignored, as is a second registration.
        if (asset.isLoaded && _registeredSet.Add(asset))
        {
            _registered.Add(asset);
        }
    }

    public bool IsRegistered(Asset asset) => _registeredSet.Contains(asset);

    public void Pin(Asset asset) => _pins[asset] = _pins.GetValueOrDefault(asset) + 1;

    public void Unpin(Asset asset)
    {
        if (!_pins.TryGetValue(asset, out var pins))
        {
            return;
        }
        // The last pin removes the key instead of storing 0, because UnloadUnused treats every key
        // as a root whatever its count. Two pins go 2, 1, gone.
        if (pins <= 1)
        {
            _pins.Remove(asset);
        }
        else
        {
            _pins[asset] = pins - 1;
        }
    }

    public void Forget(Asset asset)
    {
        if (_registeredSet.Remove(asset))
        {
            _registered.Remove(asset);
        }
        // Drops all pins at once, however many were counted, and also for an asset that was pinned
        // but never registered.
        _pins.Remove(asset);
    }

    /// <summary>Unloads every registered asset that no live component, kept asset or pin refers to; returns how many.</summary>
    public int UnloadUnused(SceneSystem scenes)
    {
        var reachable = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<Asset>();
        foreach (var pinned in _pins.Keys)
        {
            Mark(pinned, reachable, pending);
        }
        scenes.ForEachObject(obj =>
        {
            for (int i = 0; i < obj.componentCount; i++)
            {
                MarkFields(obj.GetComponentAt(i), reachable, pending);
            }
        });
        // An explicit stack follows chains of assets of any depth without recursion.
        while (pending.Count > 0)
        {
            MarkFields(pending.Pop(), reachable, pending);
        }
        // Collected first and unloaded afterwards, since Unload can remove entries from
        // _registered through Forget, and changing a list while enumerating it throws.
        var unused = new List<Asset>();
        foreach (var asset in _registered)
        {
            if (!reachable.Contains(asset))
            {
                unused.Add(asset);
            }
        }
        foreach (var asset in unused)
        {
            try
            {
                asset.Unload();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return unused.Count;
    }

    private static void Mark(Asset asset, HashSet<Asset> reachable, Stack<Asset> pending)
    {
        // Add is false for an asset seen before, so each is pushed only once and assets that refer
        // to each other cannot loop forever.
        if (reachable.Add(asset))
        {
            pending.Push(asset);
        }
    }

    private static void MarkFields(object holder, HashSet<Asset> reachable, Stack<Asset> pending)
    {
        foreach (var field in s_assetFields.GetOrAdd(holder.GetType(), FindAssetFields))
        {
            switch (field.GetValue(holder))
            {
                case Asset asset:
                    Mark(asset, reachable, pending);
                    break;
                // Must come before the IEnumerable case: a dictionary is enumerable too, but
                // yields key and value pairs, which would never match Asset. Null fields match no
                // case.
                case IDictionary dictionary:
                    foreach (var value in dictionary.Values)
                    {
                        if (value is Asset asset)
                        {
                            Mark(asset, reachable, pending);
                        }
                    }
                    break;
                case IEnumerable items:
                    foreach (var item in items)
                    {
                        if (item is Asset asset)
                        {
                            Mark(asset, reachable, pending);
                        }
                    }
                    break;
            }
        }
    }

    /// <summary>The instance fields, declared anywhere in the type's hierarchy, that can hold assets.</summary>
    private static FieldInfo[] FindAssetFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Private fields of base types are not returned for a derived type, hence the climb
            // through BaseType; DeclaredOnly keeps inherited fields from being listed twice.
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (CanHoldAssets(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }
        return fields.ToArray();
    }

    /// <summary>
    /// Judges the declared type alone: List&lt;AudioClip&gt; passes through
    /// IEnumerable&lt;AudioClip&gt;, Dictionary&lt;string, AudioClip&gt; through its value type,
    /// while a field declared as object is not followed.
    /// </summary>
    private static bool CanHoldAssets(Type type)
    {
        if (typeof(Asset).IsAssignableFrom(type))
        {
            return true;
        }
        if (type.IsArray)
        {
            return typeof(Asset).IsAssignableFrom(type.GetElementType());
        }
        foreach (var contract in type.GetInterfaces())
        {
            if (!contract.IsGenericType)
            {
                continue;
            }
            var definition = contract.GetGenericTypeDefinition();
            var arguments = contract.GetGenericArguments();
            if (definition == typeof(IDictionary<,>) && typeof(Asset).IsAssignableFrom(arguments[1]))
            {
                return true;
            }
            if (definition == typeof(IEnumerable<>) && typeof(Asset).IsAssignableFrom(arguments[0]))
            {
                return true;
            }
        }
        return false;
    }
}
