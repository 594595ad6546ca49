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
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it is part of the cloned tree, else the original.</summary>
    public T Remap<T>(T original) where T : class => original != null && Map.TryGetValue(original, out var c) ? (T)c : original!;
}

internal static class Cloner
{
    private enum Kind { Reference, RefArray, ValueArray, RefList, OtherList, Dictionary, HashSet, CloneState, Delegate, Reset }

    private sealed record FieldPlan(FieldInfo Field, Kind Kind);

    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();

    public static SceneObject CloneTree(SceneObject template)
    {
        var ctx = new CloneContext();
        var pairs = new List<(Component orig, Component copy)>();
        var copy = CopyObject(template, ctx, pairs);
        foreach (var (orig, c) in pairs) FixFields(c, ctx);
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

    private static void FixFields(Component c, CloneContext ctx)
    {
        foreach (var p in PlanFor(c.GetType()))
        {
            var f = p.Field;
            object? v = f.GetValue(c);
            if (v == null && p.Kind != Kind.Reset) continue;
            switch (p.Kind)
            {
                case Kind.Reference:
                    if (ctx.Map.TryGetValue(v!, out var mapped)) f.SetValue(c, mapped);
                    break;
                case Kind.RefArray:
                {
                    var a = (Array)((Array)v!).Clone();
                    for (int i = 0; i < a.Length; i++)
                    {
                        var e = a.GetValue(i);
                        if (e != null && ctx.Map.TryGetValue(e, out var m)) a.SetValue(m, i);
                    }
                    f.SetValue(c, a);
                    break;
                }
                case Kind.ValueArray:
                    f.SetValue(c, ((Array)v!).Clone());
                    break;
                case Kind.RefList:
                {
                    var src = (IList)v!;
                    var list = (IList)Activator.CreateInstance(f.FieldType)!;
                    foreach (var e in src) list.Add(e != null && ctx.Map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(c, list);
                    break;
                }
                case Kind.OtherList:
                case Kind.Dictionary:
                case Kind.HashSet:
                    f.SetValue(c, Activator.CreateInstance(f.FieldType, v));
                    break;
                case Kind.CloneState:
                    f.SetValue(c, ((ICloneState)v!).CloneState(ctx));
                    break;
                case Kind.Delegate:
                {
                    var d = (Delegate)v!;
                    Delegate? result = null;
                    foreach (var part in d.GetInvocationList())
                    {
                        var piece = part.Target != null && ctx.Map.TryGetValue(part.Target, out var t)
                            ? Delegate.CreateDelegate(part.GetType(), t, part.Method)
                            : part;
                        result = Delegate.Combine(result, piece);
                    }
                    f.SetValue(c, result);
                    break;
                }
                case Kind.Reset:
                    f.SetValue(c, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                    break;
            }
        }
    }

    private static FieldPlan[] PlanFor(Type t)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(t, out var plan)) return plan;
            var list = new List<FieldPlan>();
            for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var k = Classify(f);
                    if (k != null) list.Add(new FieldPlan(f, k.Value));
                }
            }
            plan = list.ToArray();
            Plans[t] = plan;
            return plan;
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
