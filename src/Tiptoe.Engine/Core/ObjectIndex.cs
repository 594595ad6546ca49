/*
 * Keeps one list of objects per name and per tag, filled when Runtime brings objects to life and
 * trimmed when it finalizes their destruction. SceneObject's setters report changes, keeping
 * entries under the current keys. Lookups skip destroyed or inactive objects, which can still be
 * listed.
 */
namespace Tiptoe.Engine;

/// <summary>Name and tag lookup of the live objects of a world, in the order they joined it.</summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, List<SceneObject>> byName = new();
    private readonly Dictionary<string, List<SceneObject>> byTag = new();

    public void Add(SceneObject o)
    {
        Get(byName, o.Name).Add(o);
        Get(byTag, o.Tag).Add(o);
    }

    /// <summary>
    /// Looks up by the current Name and Tag, so a change that bypassed Rename or Retag would leave
    /// a stale entry.
    /// </summary>
    public void Remove(SceneObject o)
    {
        if (byName.TryGetValue(o.Name, out var l)) l.Remove(o);
        if (byTag.TryGetValue(o.Tag, out var t)) t.Remove(o);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (byName.TryGetValue(oldName, out var l)) l.Remove(o);
        Get(byName, newName).Add(o);
    }

    /// <summary>
    /// Appends at the end: retagging A to a tag B already holds gives [B, A].
    /// </summary>
    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        Get(byTag, newTag).Add(o);
    }

    public SceneObject? FirstByName(string name) => First(byName, name);
    public SceneObject? FirstByTag(string tag) => First(byTag, tag);

    /// <summary>
    /// Builds a new list, so callers may retag or destroy results while iterating.
    /// </summary>
    public List<SceneObject> AllByTag(string tag)
    {
        var r = new List<SceneObject>();
        if (byTag.TryGetValue(tag, out var l))
            foreach (var o in l) if (o.IsAlive && o.ActiveInHierarchy) r.Add(o);
        return r;
    }

    private static SceneObject? First(Dictionary<string, List<SceneObject>> d, string key)
    {
        if (!d.TryGetValue(key, out var l)) return null;
        for (int i = 0; i < l.Count; i++)
        {
            var o = l[i];
            if (o.IsAlive && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>
    /// Creates missing lists for writers only; lookups use TryGetValue, so misses add nothing.
    /// </summary>
    private static List<SceneObject> Get(Dictionary<string, List<SceneObject>> d, string key)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<SceneObject>();
        return l;
    }
}
