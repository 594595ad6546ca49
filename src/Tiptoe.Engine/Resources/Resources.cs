namespace Tiptoe.Engine;

/// <summary>
/// Templates, clips and pictures registered by resource path ("Player/3", "Audio/CoinSound", "Banner"),
/// made on first use and cached for the process. Content registers its factories at start.
/// Cached templates are shared by every world: clone them, do not place them.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<object>> Factories = new();
    private static readonly Dictionary<string, object?> Cache = new();

    /// <summary>Registers (or replaces) how the resource at <paramref name="path"/> is made.</summary>
    public static void Register(string path, Func<object> factory)
    {
        lock (Gate)
        {
            Factories[path] = factory;
            Cache.Remove(path);
        }
    }

    public static bool IsRegistered(string path) { lock (Gate) return Factories.ContainsKey(path); }

    public static IReadOnlyCollection<string> Paths { get { lock (Gate) return Factories.Keys.ToArray(); } }

    /// <summary>The resource at the path if it exists and is a <typeparamref name="T"/>; otherwise null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        object? value;
        lock (Gate)
        {
            if (!Cache.TryGetValue(path, out value))
            {
                if (!Factories.TryGetValue(path, out var f)) return null;
                try { value = f(); }
                catch (Exception e)
                {
                    Log.Error($"Resource '{path}' could not be made: {e.Message}");
                    value = null;
                }
                Cache[path] = value;
            }
        }
        return value as T;
    }

    /// <summary>Drops cached values that are not templates (pictures and clips are made again on demand).</summary>
    public static void UnloadUnused()
    {
        lock (Gate)
        {
            foreach (var k in Cache.Where(kv => kv.Value is not SceneObject).Select(kv => kv.Key).ToList()) Cache.Remove(k);
        }
    }

    /// <summary>Forgets every cached value (for tests that change content).</summary>
    public static void ClearCache()
    {
        lock (Gate) Cache.Clear();
    }
}
