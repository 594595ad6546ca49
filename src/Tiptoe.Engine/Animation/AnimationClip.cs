using System.Numerics;

namespace Tiptoe.Engine;

/// <summary>What a track of an <see cref="AnimationClip"/> drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Transform local position, metres.</summary>
    LocalPosition,
    /// <summary>Transform local rotation as euler angles in degrees (interpolated per angle, so 0 → 360 spins).</summary>
    LocalRotation,
    /// <summary>Transform local scale.</summary>
    LocalScale,
    /// <summary>The object's own active flag (steps, never blends; untouched before its first key).</summary>
    Active,
    /// <summary>Colour of the object's coloured component (renderer, line, user-interface graphic).</summary>
    Color,
    /// <summary>Only the alpha of that colour.</summary>
    Alpha,
    /// <summary>Anchored position of a user-interface rectangle, canvas units.</summary>
    AnchoredPosition,
}

/// <summary>How a value moves from a key to the next one.</summary>
public enum Ease
{
    /// <summary>At constant speed.</summary>
    Linear,
    /// <summary>Slow at both ends (smoothstep).</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>A value at a time (seconds from the clip start). Components unused by the property are ignored.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);

/// <summary>Keys for one property of one object, addressed by child path from the animated object ("" = itself, "0/1" or "Panel/Button").</summary>
public sealed class AnimationTrack
{
    private readonly List<Keyframe> keys = new();

    internal AnimationTrack(string path, AnimatedProperty property)
    {
        Path = path;
        Property = property;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Inserts a key, keeping keys in time order (a later key at the same time follows the earlier).</summary>
    public void Add(Keyframe key)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        keys.Insert(i, key);
    }

    /// <summary>The value at <paramref name="time"/>: the first key's value before it, the last key's after it.</summary>
    public Vector4 Sample(float time)
    {
        if (keys.Count == 0) return default;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        int i = 0;
        while (i + 1 < keys.Count && keys[i + 1].Time <= time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0 || a.Ease == Ease.Step) return a.Value;
        float t = (time - a.Time) / span;
        if (a.Ease == Ease.Smooth) t = t * t * (3f - 2f * t);
        return Vector4.Lerp(a.Value, b.Value, t);
    }

    internal float FirstTime => keys.Count > 0 ? keys[0].Time : 0f;
}

/// <summary>
/// A timed set of tracks that poses an object and its children. Built fluently, for example
/// <c>AnimationClip.Build("SettingBtnOut", 0.3f).Move("", from, to).Scale("Icon", 1f, 0f).Loop()</c>. The
/// ranged helpers add a key at <c>start</c> and one at <c>end</c> (the clip's end by default); several calls on
/// the same path and property join into one track. Clips hold no per-object state and may be shared.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();

    public AnimationClip(string name, float duration)
    {
        Name = name;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>Starts a clip of <paramref name="duration"/> seconds.</summary>
    public static AnimationClip Build(string name, float duration) => new(name, duration);

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration { get; set; }

    /// <summary>Starts over at the end; otherwise the last pose holds.</summary>
    public bool IsLooping { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Makes the clip loop.</summary>
    public AnimationClip Loop()
    {
        IsLooping = true;
        return this;
    }

    /// <summary>The track for a path and property, made if missing.</summary>
    public AnimationTrack Track(string path, AnimatedProperty property)
    {
        path ??= "";
        foreach (var t in tracks)
            if (t.Path == path && t.Property == property) return t;
        var track = new AnimationTrack(path, property);
        tracks.Add(track);
        return track;
    }

    /// <summary>Adds one key.</summary>
    public AnimationClip Key(string path, AnimatedProperty property, float time, Vector4 value, Ease ease = Ease.Linear)
    {
        Track(path, property).Add(new Keyframe(time, value, ease));
        return this;
    }

    /// <summary>Local position from <paramref name="from"/> to <paramref name="to"/> between <paramref name="start"/> and <paramref name="end"/> seconds (end &lt; 0: the clip's end).</summary>
    public AnimationClip Move(string path, Vector3 from, Vector3 to, float start = 0f, float end = -1f, Ease ease = Ease.Linear) =>
        Range(path, AnimatedProperty.LocalPosition, new Vector4(from, 0), new Vector4(to, 0), start, end, ease);

    /// <summary>Local euler angles (degrees) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimationClip Rotate(string path, Vector3 from, Vector3 to, float start = 0f, float end = -1f, Ease ease = Ease.Linear) =>
        Range(path, AnimatedProperty.LocalRotation, new Vector4(from, 0), new Vector4(to, 0), start, end, ease);

    /// <summary>Local scale from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimationClip Scale(string path, Vector3 from, Vector3 to, float start = 0f, float end = -1f, Ease ease = Ease.Linear) =>
        Range(path, AnimatedProperty.LocalScale, new Vector4(from, 0), new Vector4(to, 0), start, end, ease);

    /// <summary>Uniform local scale from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimationClip Scale(string path, float from, float to, float start = 0f, float end = -1f, Ease ease = Ease.Linear) =>
        Scale(path, new Vector3(from), new Vector3(to), start, end, ease);

    /// <summary>Colour of the target's coloured component from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimationClip Tint(string path, Color from, Color to, float start = 0f, float end = -1f, Ease ease = Ease.Linear) =>
        Range(path, AnimatedProperty.Color, new Vector4(from.R, from.G, from.B, from.A), new Vector4(to.R, to.G, to.B, to.A), start, end, ease);

    /// <summary>Only the alpha of the target's colour, from <paramref name="from"/> to <paramref name="to"/> (0..1).</summary>
    public AnimationClip Fade(string path, float from, float to, float start = 0f, float end = -1f, Ease ease = Ease.Linear) =>
        Range(path, AnimatedProperty.Alpha, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), start, end, ease);

    /// <summary>Anchored position of a user-interface rectangle from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimationClip MoveAnchored(string path, Vector2 from, Vector2 to, float start = 0f, float end = -1f, Ease ease = Ease.Linear) =>
        Range(path, AnimatedProperty.AnchoredPosition, new Vector4(from, 0, 0), new Vector4(to, 0, 0), start, end, ease);

    /// <summary>Sets the target active or inactive at <paramref name="atTime"/> seconds.</summary>
    public AnimationClip Activate(string path, float atTime, bool active)
    {
        Track(path, AnimatedProperty.Active).Add(new Keyframe(atTime, new Vector4(active ? 1 : 0, 0, 0, 0), Ease.Step));
        return this;
    }

    private AnimationClip Range(string path, AnimatedProperty p, Vector4 from, Vector4 to, float start, float end, Ease ease)
    {
        if (end < 0) end = Duration;
        if (end < start) (start, end) = (end, start);
        var t = Track(path, p);
        t.Add(new Keyframe(start, from, ease));
        t.Add(new Keyframe(end, to, ease));
        return this;
    }

    /// <summary>
    /// Poses <paramref name="root"/>'s tree at <paramref name="time"/> seconds (wrapped when looping, clamped
    /// otherwise). Missing targets are skipped. <paramref name="resolve"/> maps a path to its object (for caching).
    /// </summary>
    public void Sample(SceneObject root, float time, Func<string, SceneObject?>? resolve = null)
    {
        float t = LocalTime(time);
        foreach (var track in tracks)
        {
            var target = resolve != null ? resolve(track.Path) : (track.Path.Length == 0 ? root : root.Find(track.Path));
            if (target == null || !target.IsAlive) continue;
            Apply(target, track, t);
        }
    }

    /// <summary>The time within the clip for a time since it started.</summary>
    public float LocalTime(float time)
    {
        if (Duration <= 0) return 0;
        if (IsLooping)
        {
            float t = time % Duration;
            return t < 0 ? t + Duration : t;
        }
        return Math.Clamp(time, 0f, Duration);
    }

    private static void Apply(SceneObject target, AnimationTrack track, float t)
    {
        var tr = target.Transform;
        switch (track.Property)
        {
            case AnimatedProperty.LocalPosition:
            {
                var v = track.Sample(t);
                tr.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            }
            case AnimatedProperty.LocalRotation:
            {
                var v = track.Sample(t);
                tr.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(v.X, v.Y, v.Z));
                break;
            }
            case AnimatedProperty.LocalScale:
            {
                var v = track.Sample(t);
                tr.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            }
            case AnimatedProperty.Active:
                if (t < track.FirstTime) break;
                target.SetActive(track.Sample(t).X >= 0.5f);
                break;
            case AnimatedProperty.Color:
            {
                var v = track.Sample(t);
                ColorAccess.Set(target, new Color(v.X, v.Y, v.Z, v.W), alphaOnly: false);
                break;
            }
            case AnimatedProperty.Alpha:
                ColorAccess.Set(target, new Color(0, 0, 0, track.Sample(t).X), alphaOnly: true);
                break;
            case AnimatedProperty.AnchoredPosition:
                if (tr is RectTransform rt)
                {
                    var v = track.Sample(t);
                    rt.AnchoredPosition = new Vector2(v.X, v.Y);
                }
                break;
        }
    }
}

/// <summary>Finds the colour of an object: its first <see cref="IColored"/> component (renderers and user-interface graphics).</summary>
internal static class ColorAccess
{
    public static void Set(SceneObject o, Color value, bool alphaOnly)
    {
        foreach (var c in o.Components)
        {
            if (c is IColored ic)
            {
                ic.Color = alphaOnly ? ic.Color.WithAlpha(value.A) : value;
                return;
            }
        }
    }
}
