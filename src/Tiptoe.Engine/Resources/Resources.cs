namespace Tiptoe.Engine;

/// <summary>
/// Templates, clips and pictures registered by resource path ("Player/3", "Audio/CoinSound", "Banner"),
/// made on first use and cached for the process. Content registers its factories at start.
/// Cached templates are shared by every world: clone them, do not place them.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new();

    /// <summary>
    /// One path's factory and what it made. Each is made under its own lock, not the table's: a level set
    /// built ahead on a worker never holds up the frame that wants a sound or a picture meanwhile, and a
    /// second asker of the same path waits for the one value instead of making it again.
    /// </summary>
    private sealed class Entry(Func<object> factory)
    {
        public readonly Func<object> Factory = factory;
        public bool Made;
        public object? Value;
    }

    /// <summary>Registers (or replaces) how the resource at <paramref name="path"/> is made.</summary>
    public static void Register(string path, Func<object> factory)
    {
        // A fresh entry: a value still being made from the old factory lands in the old entry, never here.
        lock (Gate) Entries[path] = new Entry(factory);
    }

    public static bool IsRegistered(string path) { lock (Gate) return Entries.ContainsKey(path); }

    public static IReadOnlyCollection<string> Paths { get { lock (Gate) return Entries.Keys.ToArray(); } }

    /// <summary>The resource at the path if it exists and is a <typeparamref name="T"/>; otherwise null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        Entry? entry;
        lock (Gate)
        {
            if (!Entries.TryGetValue(path, out entry)) return null;
        }
        lock (entry)
        {
            if (!entry.Made)
            {
                try { entry.Value = entry.Factory(); }
                catch (Exception e)
                {
                    Log.Error($"Resource '{path}' could not be made: {e.Message}");
                    entry.Value = null;
                }
                entry.Made = true;
            }
            return entry.Value as T;
        }
    }

    /// <summary>
    /// Makes the resource at <paramref name="path"/> on a worker thread, so that the frame which later loads
    /// it finds it made (or waits only for the rest of its making). Nothing happens for an unknown path.
    /// </summary>
    public static Task LoadAhead(string path) => Task.Run(() => { Load<object>(path); });

    /// <summary>Drops cached values that are not templates (pictures and clips are made again on demand).</summary>
    public static void UnloadUnused()
    {
        lock (Gate)
        {
            foreach (var (path, entry) in Entries.ToArray())
                if (IsMadeAndNot<SceneObject>(entry)) Entries[path] = new Entry(entry.Factory);
        }
    }

    /// <summary>Forgets every cached value (for tests that change content).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            foreach (var (path, entry) in Entries.ToArray()) Entries[path] = new Entry(entry.Factory);
        }
    }

    // A value still being made is neither dropped nor waited for: it is made for its asker and kept.
    private static bool IsMadeAndNot<T>(Entry entry)
    {
        if (!Monitor.TryEnter(entry)) return false;
        try { return entry.Made && entry.Value is not T; }
        finally { Monitor.Exit(entry); }
    }
}
