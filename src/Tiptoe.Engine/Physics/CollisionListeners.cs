namespace Tiptoe.Engine;

/// <summary>
/// The behaviour types that override <see cref="Behaviour.OnCollisionEnter"/>, registered at build time with
/// the copy plans. Behaviours that never look at collisions are skipped, so a contact between them allocates
/// nothing.
/// </summary>
public static class CollisionListeners
{
    private static readonly HashSet<Type> Declared = new();
    private static readonly Dictionary<Type, bool> Known = new();

    /// <summary>Marks <paramref name="type"/> as overriding the collision callback itself.</summary>
    public static void Register(Type type)
    {
        lock (Known)
        {
            Declared.Add(type);
            Known.Clear();
        }
    }

    /// <summary>Whether the type or one of its base types overrides the collision callback.</summary>
    internal static bool Listens(Type type)
    {
        lock (Known)
        {
            if (Known.TryGetValue(type, out bool listens)) return listens;
            for (var t = type; t != null && t != typeof(Behaviour) && !listens; t = t.BaseType) listens = Declared.Contains(t);
            Known[type] = listens;
            return listens;
        }
    }
}
