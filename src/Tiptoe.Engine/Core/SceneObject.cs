using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, transform and components. An object built outside a
/// running world is a template (detached): it receives no callbacks until a clone of it is placed in a world.
/// </summary>
public sealed class SceneObject
{
    private string name;
    private string tag = "Untagged";
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    internal readonly List<Component> components = new();
    internal Runtime? runtime;
    internal bool destroyed;
    internal bool surviveSceneLoads;

    public SceneObject(string name = "Object", bool ui = false)
    {
        this.name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.SceneObject = this;
    }

    public Transform Transform { get; }

    /// <summary>The transform as a user-interface rectangle, or null for a 3D object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            runtime?.Index.Rename(this, name, value);
            name = value;
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            runtime?.Index.Retag(this, tag, value);
            tag = value;
        }
    }

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Not asked to be destroyed. Becomes false at once when destruction is requested.</summary>
    public bool IsAlive => !destroyed;

    /// <summary>Whether the object lives in a running world (as opposed to a template).</summary>
    public bool IsInWorld => runtime != null;

    public SceneObject? Parent => Transform.parent?.SceneObject;
    public int ChildCount => Transform.children.Count;
    public SceneObject GetChild(int index) => Transform.children[index].SceneObject;
    public IEnumerable<SceneObject> Children => Transform.children.Select(c => c.SceneObject);
    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Finds a descendant by a child path such as "0/3/1" (child indices) or "Panel/Button" (names);
    /// segments of digits are indices, other segments names. Returns null when a step is missing.
    /// </summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var seg in path.Split('/'))
        {
            if (cur == null) return null;
            if (seg.Length == 0) continue;
            if (seg.All(char.IsAsciiDigit) && int.TryParse(seg, out int idx))
            {
                cur = idx < cur.ChildCount ? cur.GetChild(idx) : null;
            }
            else
            {
                SceneObject? next = null;
                foreach (var c in cur.Transform.children)
                    if (c.SceneObject.name == seg) { next = c.SceneObject; break; }
                cur = next;
            }
        }
        return cur;
    }

    /// <summary>Like <see cref="Find"/> but throws with the path when missing: for content that must exist.</summary>
    public SceneObject Child(string path) => Find(path) ?? throw new InvalidOperationException($"'{name}' has no child at '{path}'");

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Parent?.activeInHierarchy ?? true;
        bool now = activeSelf && parentActive;
        if (now == activeInHierarchy) return;
        if (runtime != null) runtime.ChangeActive(this, now);
        else SetActiveInHierarchyRecursive(this, now);
    }

    internal static void SetActiveInHierarchyRecursive(SceneObject o, bool parentActive)
    {
        o.activeInHierarchy = o.activeSelf && parentActive;
        foreach (var c in o.Transform.children) SetActiveInHierarchyRecursive(c.SceneObject, o.activeInHierarchy);
    }

    internal void SetActiveInHierarchyFlag(bool v) => activeInHierarchy = v;

    /// <summary>Moves this object under <paramref name="newParent"/> (null: a root of its world).</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        var rt = runtime;
        bool wasRoot = Transform.parent == null;
        Transform.SetParentRaw(newParent?.Transform, keepWorldPlacement);
        if (rt != null)
        {
            if (wasRoot && newParent != null) rt.RemoveRoot(this);
            if (newParent == null) rt.AddRoot(this);
        }
        if (newParent != null && newParent.runtime != null && runtime == null)
        {
            newParent.runtime.BringToLife(this);
        }
        else
        {
            RefreshActive();
        }
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; in a live world its creation callbacks run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.owner != null) throw new InvalidOperationException("The component is already attached");
        c.owner = this;
        components.Add(c);
        runtime?.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && runtime != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.children)
        {
            var r = ch.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t) list.Add(t);
        foreach (var ch in Transform.children) ch.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object and all its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var ch in Transform.children.ToArray())
            foreach (var d in ch.SceneObject.SelfAndDescendants()) yield return d;
    }

    // ---- world-level operations -------------------------------------------------------------

    /// <summary>First active live object with that name in the running world, or null.</summary>
    public static SceneObject? FindByName(string name) => Runtime.Current?.Index.FirstByName(name);

    /// <summary>First active live object with that tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current?.Index.FirstByTag(tag);

    /// <summary>Every active live object with that tag.</summary>
    public static List<SceneObject> FindAllWithTag(string tag) => Runtime.Current?.Index.AllByTag(tag) ?? new List<SceneObject>();

    /// <summary>First enabled component of the type on an active live object.</summary>
    public static T? FindFirstOfType<T>() where T : Component => Runtime.Current?.FindFirstOfType<T>();

    /// <summary>
    /// Asks for the object to be destroyed. It counts as destroyed at once (<see cref="IsAlive"/> false, its
    /// sequences dropped, no longer found) and leaves the world at the end of the frame.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.runtime != null) obj.runtime.RequestDestroy(obj, immediate: false);
        else obj.MarkDestroyedDetached();
    }

    /// <summary>Destroys after <paramref name="delaySeconds"/> of game (scaled) time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null || obj.destroyed) return;
        if (obj.runtime == null) { obj.MarkDestroyedDetached(); return; }
        obj.runtime.DestroyLater(obj, delaySeconds);
    }

    /// <summary>Destroys and removes the object from the world within this call.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj == null) return;
        if (obj.runtime != null) obj.runtime.RequestDestroy(obj, immediate: true);
        else obj.MarkDestroyedDetached();
    }

    private void MarkDestroyedDetached()
    {
        foreach (var o in SelfAndDescendants()) o.destroyed = true;
        Transform.SetParentRaw(null, false);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void SurviveSceneLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.surviveSceneLoads = true;
    }

    /// <summary>
    /// Clones <paramref name="template"/> (deep copy of the tree and of each component's state; references into
    /// the tree point at the copy). Under <paramref name="parent"/> the clone keeps its local values unless
    /// <paramref name="keepWorldPlacement"/> is set. Placed in the running world when there is one.
    /// </summary>
    public static SceneObject Clone(SceneObject template, SceneObject? parent = null, bool keepWorldPlacement = false)
    {
        var copy = Cloner.CloneTree(template);
        Place(copy, parent, keepWorldPlacement);
        return copy;
    }

    /// <summary>
    /// A detached copy of <paramref name="template"/>: a new template that belongs to no world, even while one
    /// runs. Content uses it to build templates out of other templates.
    /// </summary>
    public static SceneObject CloneTemplate(SceneObject template)
    {
        var copy = Cloner.CloneTree(template);
        copy.RefreshActiveDetached();
        return copy;
    }

    /// <summary>Clones at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Cloner.CloneTree(template);
        if (parent != null) copy.Transform.SetParentRaw(parent.Transform, false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Place(copy, parent, keepWorldPlacement: true, alreadyParented: parent != null);
        return copy;
    }

    private static void Place(SceneObject copy, SceneObject? parent, bool keepWorldPlacement, bool alreadyParented = false)
    {
        if (parent != null && !alreadyParented) copy.Transform.SetParentRaw(parent.Transform, keepWorldPlacement);
        var rt = parent != null ? parent.runtime : Runtime.Current;
        if (parent != null && parent.runtime == null) rt = null;
        if (rt != null)
        {
            if (parent == null) rt.AddRoot(copy);
            rt.BringToLife(copy);
        }
        else
        {
            copy.RefreshActiveDetached();
        }
    }

    internal void RefreshActiveDetached() => SetActiveInHierarchyRecursive(this, Parent?.activeInHierarchy ?? true);

    public override string ToString() => $"SceneObject '{name}'";
}
