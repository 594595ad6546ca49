using System.Collections;
using System.Reflection;
using System.Linq.Expressions;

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
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it is part of the cloned tree, else the original.</summary>
    public T Remap<T>(T original) where T : class => original != null && Map.TryGetValue(original, out var c) ? (T)c : original!;
}

internal static class Cloner
{
    private enum Kind { Reference, RefArray, ValueArray, RefList, OtherList, Dictionary, HashSet, CloneState, Delegate, Reset }

    // One compiled fixer per component type: a clone touches every field of every component it copies, and
    // going through reflection for each of them made a level-sized clone cost several times as much.
    private static readonly Dictionary<Type, Action<Component, CloneContext>> Fixers = new();

    public static SceneObject CloneTree(SceneObject template)
    {
        var ctx = new CloneContext();
        var pairs = new List<(Component orig, Component copy)>();
        var copy = CopyObject(template, ctx, pairs);
        foreach (var (orig, c) in pairs) FixerFor(c.GetType())(c, ctx);
        foreach (var (orig, c) in pairs) c.OnCloned(orig);
        return copy;
    }

    private static SceneObject CopyObject(SceneObject src, CloneContext ctx, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, src.Transform is RectTransform) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        dst.Transform.CopyExtraFrom(src.Transform);
        ctx.Map[src] = dst;
        ctx.Map[src.Transform] = dst.Transform;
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

    private static Action<Component, CloneContext> FixerFor(Type t)
    {
        lock (Fixers)
        {
            if (!Fixers.TryGetValue(t, out var fixer))
            {
                fixer = Compile(t);
                Fixers[t] = fixer;
            }
            return fixer;
        }
    }

    private static Action<Component, CloneContext> Compile(Type t)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var context = Expression.Parameter(typeof(CloneContext), "context");
        var typed = Expression.Variable(t, "typed");
        var body = new List<Expression>
        {
            Expression.Assign(typed, Expression.Convert(component, t)),
        };
        var readOnly = new List<(FieldInfo, Kind)>();
        for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Classify(f) is not { } kind) continue;
                // Expressions cannot write a readonly field; those few go through reflection.
                if (f.IsInitOnly) { readOnly.Add((f, kind)); continue; }
                var field = Expression.Field(typed, f);
                Expression value = kind == Kind.Reset
                    ? Expression.Default(f.FieldType)
                    : Expression.Call(FixMethod(kind, f.FieldType), field, context);
                body.Add(Expression.Assign(field, value));
            }
        }
        var compiled = body.Count == 1
            ? null
            : Expression.Lambda<Action<Component, CloneContext>>(
                Expression.Block([typed], body), component, context).Compile();
        if (readOnly.Count == 0) return compiled ?? ((_, _) => { });
        var slow = readOnly.Select(r => (Field: r.Item1, Fix: r.Item2 == Kind.Reset ? null : FixMethod(r.Item2, r.Item1.FieldType))).ToArray();
        return (c, ctx) =>
        {
            compiled?.Invoke(c, ctx);
            foreach (var (f, fix) in slow)
            {
                if (fix == null) f.SetValue(c, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                else if (f.GetValue(c) is { } v) f.SetValue(c, fix.Invoke(null, [v, ctx]));
            }
        };
    }

    /// <summary>The helper that turns a field's value in the original into its value in the clone.</summary>
    private static MethodInfo FixMethod(Kind kind, Type fieldType)
    {
        string name = kind switch
        {
            Kind.Reference => nameof(FixReference),
            Kind.RefArray => nameof(FixRefArray),
            Kind.ValueArray => nameof(FixValueArray),
            Kind.RefList => nameof(FixRefList),
            Kind.OtherList or Kind.Dictionary or Kind.HashSet => nameof(FixCollection),
            Kind.CloneState => nameof(FixCloneState),
            Kind.Delegate => nameof(FixDelegate),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        return typeof(Cloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(fieldType);
    }

    private static T FixReference<T>(T value, CloneContext ctx) where T : class
        => value != null && ctx.Map.TryGetValue(value, out var mapped) ? (T)mapped : value!;

    private static T FixRefArray<T>(T value, CloneContext ctx) where T : class
    {
        if (value == null) return value!;
        var a = (Array)((Array)(object)value).Clone();
        for (int i = 0; i < a.Length; i++)
        {
            var e = a.GetValue(i);
            if (e != null && ctx.Map.TryGetValue(e, out var m)) a.SetValue(m, i);
        }
        return (T)(object)a;
    }

    private static T FixValueArray<T>(T value, CloneContext ctx) where T : class
        => value == null ? value! : (T)((Array)(object)value).Clone();

    private static T FixRefList<T>(T value, CloneContext ctx) where T : class
    {
        if (value == null) return value!;
        var src = (IList)value;
        var list = (IList)Activator.CreateInstance(typeof(T), src.Count)!;
        foreach (var e in src) list.Add(e != null && ctx.Map.TryGetValue(e, out var m) ? m : e);
        return (T)list;
    }

    private static T FixCollection<T>(T value, CloneContext ctx) where T : class
        => value == null ? value! : (T)Activator.CreateInstance(typeof(T), value)!;

    private static T FixCloneState<T>(T value, CloneContext ctx) where T : class
        => value == null ? value! : (T)((ICloneState)value).CloneState(ctx);

    private static T FixDelegate<T>(T value, CloneContext ctx) where T : class
    {
        if (value == null) return value!;
        Delegate? result = null;
        foreach (var part in ((Delegate)(object)value).GetInvocationList())
        {
            var piece = part.Target != null && ctx.Map.TryGetValue(part.Target, out var t)
                ? Delegate.CreateDelegate(part.GetType(), t, part.Method)
                : part;
            result = Delegate.Combine(result, piece);
        }
        return (T)(object)result!;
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
