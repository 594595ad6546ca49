namespace Tiptoe.Engine;

/// <summary>A scene of the build: its index, its name and the builder that creates its objects.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(int buildIndex, string name, Action<SceneBuilder> build)
    {
        BuildIndex = buildIndex;
        Name = name;
        Build = build;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public Action<SceneBuilder> Build { get; }
}

/// <summary>The numbered, named list of scenes of the build.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> scenes = new();

    public SceneRegistry Add(string name, Action<SceneBuilder> build)
    {
        scenes.Add(new SceneDefinition(scenes.Count, name, build));
        return this;
    }

    public IReadOnlyList<SceneDefinition> All => scenes;
    public SceneDefinition? ByIndex(int index) => index >= 0 && index < scenes.Count ? scenes[index] : null;
    public SceneDefinition? ByName(string name) => scenes.FirstOrDefault(s => s.Name == name);
}

/// <summary>
/// Collects the root objects of a scene while it is built. Objects are created detached and all of them
/// join the world together once the builder returns, so creation callbacks see the whole scene.
/// </summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> roots = new();

    internal SceneBuilder(Runtime runtime, SceneDefinition scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public Runtime Runtime { get; }
    public SceneDefinition Scene { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a root object of the scene.</summary>
    public SceneObject Create(string name, bool ui = false)
    {
        var o = new SceneObject(name, ui);
        roots.Add(o);
        return o;
    }

    /// <summary>Adds a detached tree as a root of the scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        roots.Add(root);
        return root;
    }
}

/// <summary>Scene loading of the running world.</summary>
public static class SceneManager
{
    /// <summary>Loads the scene of that build index after the current frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        var rt = Runtime.Require();
        var s = rt.Scenes.ByIndex(buildIndex);
        if (s == null) { Log.Error($"There is no scene with build index {buildIndex}"); return; }
        rt.RequestSceneLoad(s);
    }

    /// <summary>Loads the scene of that name after the current frame.</summary>
    public static void LoadScene(string name)
    {
        var rt = Runtime.Require();
        var s = rt.Scenes.ByName(name);
        if (s == null) { Log.Error($"There is no scene named '{name}'"); return; }
        rt.RequestSceneLoad(s);
    }

    /// <summary>Name of the scene loaded last.</summary>
    public static string ActiveSceneName => Runtime.Current?.ActiveScene?.Name ?? "";

    /// <summary>Build index of the scene loaded last, or -1.</summary>
    public static int ActiveSceneBuildIndex => Runtime.Current?.ActiveScene?.BuildIndex ?? -1;
}

/// <summary>Services of one world, looked up by interface type; reset with the world.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> items = new();
    public void Set<T>(T service) where T : class => items[typeof(T)] = service;
    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered");
}
