using System.Reflection;

namespace Tiptoe.Engine;

/// <summary>Marks a component field that a clone must not share; the clone gets the type's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DoNotCloneAttribute : Attribute { }

/// <summary>Field values that know how to copy themselves into a clone (with references remapped).</summary>
public interface ICloneState
{
    object CloneState(CloneContext context);
}

/// <summary>The original-to-copy map of one clone operation.</summary>
public sealed class CloneContext
{
    internal readonly Dictionary<object, object> Map;

    public CloneContext() : this(0) { }

    internal CloneContext(int capacity)
    {
        Map = new Dictionary<object, object>(capacity, ReferenceEqualityComparer.Instance);
    }

    /// <summary>The copy of <paramref name="original"/> when it is part of the cloned tree, else the original.</summary>
    public T Remap<T>(T original) where T : class => original != null && Map.TryGetValue(original, out var c) ? (T)c : original!;
}

internal static class Cloner
{
    public static SceneObject CloneTree(SceneObject template)
    {
        // Sized up front: a level's clone maps thousands of objects and components, and growing the map
        // step by step left a trail of discarded tables behind every clone.
        int objects = 0, components = 0;
        Count(template, ref objects, ref components);
        var ctx = new CloneContext(2 * objects + components);
        var pairs = new List<(Component orig, Component copy)>(components);
        var copy = CopyObject(template, ctx, pairs);
        foreach (var (_, c) in pairs)
            foreach (var step in CopyPlans.For(c.GetType())) step.Apply(c, ctx);
        foreach (var (orig, c) in pairs) c.OnCloned(orig);
        return copy;
    }

    private static void Count(SceneObject o, ref int objects, ref int components)
    {
        objects++;
        components += o.components.Count;
        foreach (var ch in o.Transform.children) Count(ch.SceneObject, ref objects, ref components);
    }

    private static SceneObject CopyObject(SceneObject src, CloneContext ctx, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, src.Transform is RectTransform) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        dst.Transform.CopyExtraFrom(src.Transform);
        ctx.Map[src] = dst;
        ctx.Map[src.Transform] = dst.Transform;
        if (src.components.Count > 0) dst.components.Capacity = src.components.Count;
        foreach (var c in src.components)
        {
            var cc = c.CloneShell();
            cc.owner = dst;
            dst.components.Add(cc);
            ctx.Map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var ch in src.Transform.children)
        {
            var chCopy = CopyObject(ch.SceneObject, ctx, pairs);
            chCopy.Transform.SetParentRaw(dst.Transform, false);
        }
        return dst;
    }
}

/// <summary>
/// What a clone has to do to each component type after the memberwise copy: only the few fields that hold
/// references, collections or per-instance state are touched, one small step each. The plans are written at
/// build time for every component type (fields marked <see cref="DoNotCloneAttribute"/> are reset, references
/// into the cloned tree remapped, lists, dictionaries, sets and arrays copied, <see cref="ICloneState"/> values
/// asked for their copy, delegates retargeted) and registered when their assembly loads, so cloning looks
/// nothing up by reflection and works the same in a trimmed or native build.
/// </summary>
public static class CopyPlans
{
    private static readonly Dictionary<Type, CopyStep[]> Declared = new();
    private static readonly Dictionary<Type, CopyStep[]> Plans = new();

    /// <summary>Registers the steps for the fields <paramref name="type"/> itself declares (not its base types').</summary>
    public static void Register(Type type, params CopyStep[] steps)
    {
        lock (Plans)
        {
            Declared[type] = steps;
            Plans.Clear();
        }
    }

    /// <summary>Every step for a component type, its base types' included, worked out once per type.</summary>
    internal static CopyStep[] For(Type t)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(t, out var plan)) return plan;
            var steps = new List<CopyStep>();
            for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType)
            {
                if (!Declared.TryGetValue(type, out var own))
                    throw new InvalidOperationException($"{type.FullName} has no copy plan: its assembly was built without the engine's copy-plan generator");
                steps.AddRange(own);
            }
            plan = steps.Count == 0 ? [] : steps.ToArray();
            Plans[t] = plan;
            return plan;
        }
    }

    /// <summary>A field the clone must not share: it starts at the type's default.</summary>
    public static CopyStep Reset(FieldInfo field) => new ResetStep(field);
    /// <summary>A scene object, component, transform or object reference: remapped when it points into the cloned tree.</summary>
    public static CopyStep Reference(FieldInfo field) => new ReferenceStep(field);
    /// <summary>An array of references: copied, with each element remapped.</summary>
    public static CopyStep RefArray(FieldInfo field) => new RefArrayStep(field);
    /// <summary>An array of values: copied.</summary>
    public static CopyStep ValueArray(FieldInfo field) => new ValueArrayStep(field);
    /// <summary>A list of references: copied, with each element remapped.</summary>
    public static CopyStep RefList<T>(FieldInfo field) where T : class => new RefListStep<T>(field);
    /// <summary>A list of anything else: copied.</summary>
    public static CopyStep List<T>(FieldInfo field) => new ListCopyStep<T>(field);
    /// <summary>A dictionary: copied.</summary>
    public static CopyStep Dictionary<TKey, TValue>(FieldInfo field) where TKey : notnull => new DictionaryCopyStep<TKey, TValue>(field);
    /// <summary>A set: copied.</summary>
    public static CopyStep HashSet<T>(FieldInfo field) => new HashSetCopyStep<T>(field);
    /// <summary>An <see cref="ICloneState"/> value: replaced by the copy it makes of itself.</summary>
    public static CopyStep State(FieldInfo field) => new CloneStateStep(field);
    /// <summary>A delegate: each part whose target is in the cloned tree is bound to the target's copy instead.</summary>
    public static CopyStep Delegate(FieldInfo field) => new DelegateStep(field);

    private sealed class ResetStep(FieldInfo field) : CopyStep(field)
    {
        // Setting null resets a value-type field to its default too, but boxes a fresh default each time;
        // the first reset keeps that default to hand to every later one.
        private object? empty;
        private bool known = !field.FieldType.IsValueType;

        internal override void Apply(Component copy, CloneContext ctx)
        {
            Field.SetValue(copy, empty);
            if (known) return;
            empty = Field.GetValue(copy);
            known = true;
        }

        protected override object Fix(object value, CloneContext ctx) => empty!;
    }

    private sealed class ReferenceStep(FieldInfo field) : CopyStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => ctx.Map.TryGetValue(value, out var mapped) ? mapped : value;
    }

    private sealed class RefArrayStep(FieldInfo field) : CopyStep(field)
    {
        protected override object Fix(object value, CloneContext ctx)
        {
            // The element types taken here are all classes, so the copy can be walked as an object array.
            var a = (object?[])((Array)value).Clone();
            for (int i = 0; i < a.Length; i++)
            {
                var e = a[i];
                if (e != null && ctx.Map.TryGetValue(e, out var m)) a[i] = m;
            }
            return a;
        }
    }

    private sealed class ValueArrayStep(FieldInfo field) : CopyStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => ((Array)value).Clone();
    }

    private sealed class RefListStep<T>(FieldInfo field) : CopyStep(field) where T : class
    {
        protected override object Fix(object value, CloneContext ctx)
        {
            var src = (List<T>)value;
            var list = new List<T>(src.Count);
            foreach (var e in src) list.Add(e != null && ctx.Map.TryGetValue(e, out var m) ? (T)m : e!);
            return list;
        }
    }

    private sealed class ListCopyStep<T>(FieldInfo field) : CopyStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => new List<T>((List<T>)value);
    }

    private sealed class DictionaryCopyStep<TKey, TValue>(FieldInfo field) : CopyStep(field) where TKey : notnull
    {
        protected override object Fix(object value, CloneContext ctx)
        {
            var src = (Dictionary<TKey, TValue>)value;
            return new Dictionary<TKey, TValue>(src, src.Comparer);
        }
    }

    private sealed class HashSetCopyStep<T>(FieldInfo field) : CopyStep(field)
    {
        protected override object Fix(object value, CloneContext ctx)
        {
            var src = (HashSet<T>)value;
            return new HashSet<T>(src, src.Comparer);
        }
    }

    private sealed class CloneStateStep(FieldInfo field) : CopyStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => ((ICloneState)value).CloneState(ctx);
    }

    private sealed class DelegateStep(FieldInfo field) : CopyStep(field)
    {
        protected override object Fix(object value, CloneContext ctx)
        {
            System.Delegate? result = null;
            foreach (var part in ((System.Delegate)value).GetInvocationList())
            {
                var piece = part.Target != null && ctx.Map.TryGetValue(part.Target, out var t)
                    ? System.Delegate.CreateDelegate(part.GetType(), t, part.Method)
                    : part;
                result = System.Delegate.Combine(result, piece);
            }
            return result!;
        }
    }
}

/// <summary>Turns one field's value in the clone (still the original's, from the memberwise copy) into the clone's own.</summary>
public abstract class CopyStep
{
    private protected readonly FieldInfo Field;

    private protected CopyStep(FieldInfo? field)
    {
        Field = field ?? throw new ArgumentNullException(nameof(field), "a copy plan names a field its type does not have");
    }

    internal virtual void Apply(Component copy, CloneContext ctx)
    {
        // An empty field stays empty, and a value that needs no change is not written back.
        var value = Field.GetValue(copy);
        if (value == null) return;
        var fixedValue = Fix(value, ctx);
        if (!ReferenceEquals(fixedValue, value)) Field.SetValue(copy, fixedValue);
    }

    protected abstract object Fix(object value, CloneContext ctx);
}
