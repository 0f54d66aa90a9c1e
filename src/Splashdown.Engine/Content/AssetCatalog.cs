// Turns an asset name written in content ("coin", "click") into the shared asset object. The modules that
// own each kind of asset (sprites, clips, meshes, materials...) register a resolver here; this file knows
// none of them and must not cache or create assets itself.
using Splashdown.Engine.Core;

namespace Splashdown.Engine.Content;

public static class AssetCatalog
{
    static readonly object Gate = new();
    static readonly Dictionary<Type, Func<string, object?>> resolvers = [];

    /// <summary>Registers how names of <typeparamref name="T"/> resolve; a resolver returns null for an unknown name. Last one wins.</summary>
    public static void Register<T>(Func<string, T?> resolve) where T : class
    {
        ArgumentNullException.ThrowIfNull(resolve);
        lock (Gate) resolvers[typeof(T)] = name => resolve(name);
    }

    public static bool IsRegistered(Type type)
    {
        lock (Gate) return resolvers.ContainsKey(type);
    }

    /// <summary>True when fields of <paramref name="type"/> are authored as asset names.</summary>
    public static bool IsAssetType(Type type)
    {
        if (typeof(IAsset).IsAssignableFrom(type)) return true;
        lock (Gate)
        {
            foreach (var t in resolvers.Keys)
                if (type.IsAssignableFrom(t) && type != typeof(object)) return true;
        }
        return false;
    }

    /// <summary>The asset of type <typeparamref name="T"/> called <paramref name="name"/>, or null.</summary>
    public static T? Find<T>(string name) where T : class =>
        TryResolve(typeof(T), name, out var asset, out _) ? asset as T : null;

    /// <summary>Resolves <paramref name="name"/> for a field of <paramref name="type"/>; never throws.</summary>
    public static bool TryResolve(Type type, string name, out object? asset, out string error)
    {
        asset = null;
        error = "";
        Func<string, object?>? resolve;
        Type? found = null;
        lock (Gate)
        {
            if (!resolvers.TryGetValue(type, out resolve))
            {
                foreach (var (t, r) in resolvers)
                {
                    if (!type.IsAssignableFrom(t)) continue;
                    if (resolve != null)
                    {
                        error = $"asset type {type.Name} is ambiguous: both {found!.Name} and {t.Name} resolve it";
                        return false;
                    }
                    resolve = r;
                    found = t;
                }
            }
        }
        if (resolve == null)
        {
            error = $"no asset catalog for {type.Name} (nothing registered resolves its names)";
            return false;
        }
        try { asset = resolve(name); }
        catch (Exception e)
        {
            error = $"{type.Name} '{name}' failed to resolve: {e.Message}";
            return false;
        }
        if (asset == null || !type.IsInstanceOfType(asset))
        {
            asset = null;
            error = $"unknown {type.Name} '{name}'";
            return false;
        }
        return true;
    }
}
