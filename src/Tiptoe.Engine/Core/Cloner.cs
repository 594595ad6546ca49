using System.Collections;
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
    private enum Kind { Reference, RefArray, ValueArray, RefList, OtherList, Dictionary, HashSet, CloneState, Delegate, Reset }

    // What a clone has to do to each component type after the memberwise copy, worked out once per type. Only
    // the few fields that hold references, collections or per-instance state are touched, one small step each.
    // Steps read and write their field through reflection rather than compiled code: fifty levels are cloned
    // together before anything has warmed up, and compiling a fixer per type cost more than all the clones.
    private static readonly Dictionary<Type, FieldStep[]> Plans = new();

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
            foreach (var step in PlanFor(c.GetType())) step.Apply(c, ctx);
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

    private static FieldStep[] PlanFor(Type t)
    {
        lock (Plans)
        {
            if (!Plans.TryGetValue(t, out var plan))
            {
                plan = MakePlan(t);
                Plans[t] = plan;
            }
            return plan;
        }
    }

    private static FieldStep[] MakePlan(Type t)
    {
        var steps = new List<FieldStep>();
        for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Classify(f) is { } kind) steps.Add(StepFor(kind, f));
            }
        }
        return steps.Count == 0 ? Array.Empty<FieldStep>() : steps.ToArray();
    }

    private static FieldStep StepFor(Kind kind, FieldInfo f)
    {
        var t = f.FieldType;
        return kind switch
        {
            Kind.Reset => new ResetStep(f),
            Kind.Reference => new ReferenceStep(f),
            Kind.RefArray => new RefArrayStep(f),
            Kind.ValueArray => new ValueArrayStep(f),
            Kind.CloneState => new CloneStateStep(f),
            Kind.Delegate => new DelegateStep(f),
            Kind.RefList => Generic(typeof(RefListStep<>), f, t.GetGenericArguments()),
            Kind.OtherList => Generic(typeof(ListCopyStep<>), f, t.GetGenericArguments()),
            Kind.Dictionary => Generic(typeof(DictionaryCopyStep<,>), f, t.GetGenericArguments()),
            Kind.HashSet => Generic(typeof(HashSetCopyStep<>), f, t.GetGenericArguments()),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    private static FieldStep Generic(Type step, FieldInfo f, Type[] arguments) =>
        (FieldStep)Activator.CreateInstance(step.MakeGenericType(arguments), f)!;

    /// <summary>Turns one field's value in the clone (still the original's, from the memberwise copy) into the clone's own.</summary>
    private abstract class FieldStep(FieldInfo field)
    {
        protected readonly FieldInfo Field = field;

        public virtual void Apply(Component copy, CloneContext ctx)
        {
            // An empty field stays empty, and a value that needs no change is not written back.
            var value = Field.GetValue(copy);
            if (value == null) return;
            var fixedValue = Fix(value, ctx);
            if (!ReferenceEquals(fixedValue, value)) Field.SetValue(copy, fixedValue);
        }

        protected abstract object Fix(object value, CloneContext ctx);
    }

    /// <summary>A field the clone must not share: it starts at the type's default.</summary>
    private sealed class ResetStep(FieldInfo field) : FieldStep(field)
    {
        private readonly object? empty = field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null;

        public override void Apply(Component copy, CloneContext ctx) => Field.SetValue(copy, empty);

        protected override object Fix(object value, CloneContext ctx) => empty!;
    }

    private sealed class ReferenceStep(FieldInfo field) : FieldStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => ctx.Map.TryGetValue(value, out var mapped) ? mapped : value;
    }

    private sealed class RefArrayStep(FieldInfo field) : FieldStep(field)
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

    private sealed class ValueArrayStep(FieldInfo field) : FieldStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => ((Array)value).Clone();
    }

    private sealed class RefListStep<T>(FieldInfo field) : FieldStep(field) where T : class
    {
        protected override object Fix(object value, CloneContext ctx)
        {
            var src = (List<T>)value;
            var list = new List<T>(src.Count);
            foreach (var e in src) list.Add(e != null && ctx.Map.TryGetValue(e, out var m) ? (T)m : e!);
            return list;
        }
    }

    private sealed class ListCopyStep<T>(FieldInfo field) : FieldStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => new List<T>((IEnumerable<T>)value);
    }

    private sealed class DictionaryCopyStep<TKey, TValue>(FieldInfo field) : FieldStep(field) where TKey : notnull
    {
        protected override object Fix(object value, CloneContext ctx) => new Dictionary<TKey, TValue>((IDictionary<TKey, TValue>)value);
    }

    private sealed class HashSetCopyStep<T>(FieldInfo field) : FieldStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => new HashSet<T>((IEnumerable<T>)value);
    }

    private sealed class CloneStateStep(FieldInfo field) : FieldStep(field)
    {
        protected override object Fix(object value, CloneContext ctx) => ((ICloneState)value).CloneState(ctx);
    }

    private sealed class DelegateStep(FieldInfo field) : FieldStep(field)
    {
        protected override object Fix(object value, CloneContext ctx)
        {
            Delegate? result = null;
            foreach (var part in ((Delegate)value).GetInvocationList())
            {
                var piece = part.Target != null && ctx.Map.TryGetValue(part.Target, out var t)
                    ? Delegate.CreateDelegate(part.GetType(), t, part.Method)
                    : part;
                result = Delegate.Combine(result, piece);
            }
            return result!;
        }
    }

    private static bool IsRef(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || t == typeof(object);

    private static Kind? Classify(FieldInfo f)
    {
        var t = f.FieldType;
        if (f.IsDefined(typeof(DoNotCloneAttribute))) return Kind.Reset;
        if (f.IsInitOnly && !t.IsValueType && !typeof(ICloneState).IsAssignableFrom(t) && !IsCollection(t)) return null;
        if (typeof(ICloneState).IsAssignableFrom(t)) return Kind.CloneState;
        if (IsRef(t)) return Kind.Reference;
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Delegate;
        if (t.IsArray) return IsRef(t.GetElementType()!) ? Kind.RefArray : Kind.ValueArray;
        if (t.IsGenericType)
        {
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(List<>)) return IsRef(t.GetGenericArguments()[0]) ? Kind.RefList : Kind.OtherList;
            if (g == typeof(Dictionary<,>)) return Kind.Dictionary;
            if (g == typeof(HashSet<>)) return Kind.HashSet;
        }
        return null;
    }

    private static bool IsCollection(Type t) => t.IsArray || (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>)));
}
