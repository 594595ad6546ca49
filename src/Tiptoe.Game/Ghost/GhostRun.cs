using System.Globalization;
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The ghost of the player's best run: a see-through copy of the character that walks the kept track in step
/// with the level's clock, from the moment play begins, and fades away where the run ended. It is looks only:
/// no collider, body, tag, sound or shadow, nothing a guard, a prop or the physics could meet, and it leaves
/// with the level.
/// </summary>
public sealed class GhostRun : Behaviour
{
    /// <summary>The saved switch of the settings panel: "OFF" hides ghosts; anything else (never set) shows them.</summary>
    public const string SettingKey = "ghosts";

    /// <summary>Name of the ghost's object in the scene.</summary>
    public const string ObjectName = "Ghost";

    /// <summary>How see-through the ghost is: the alpha it is drawn with while it runs.</summary>
    public const float Alpha = 0.6f;

    /// <summary>Seconds the ghost takes to fade away after the end of its run.</summary>
    public const float FadeSeconds = 0.8f;

    // A light cool tint over the skin's own colours: the player knows their character, and the see-through
    // blue keeps it from reading as a second one.
    private static readonly Color Tint = new(0.9f, 0.96f, 1f, Alpha);

    [DoNotClone] private GhostTrack? track;
    [DoNotClone] private Dictionary<string, AnimationClip>? clips;
    [DoNotClone] private string? defaultState;
    private MeshRenderer[] looks = Array.Empty<MeshRenderer>();
    [DoNotClone] private Func<string, SceneObject?>? resolve;
    private bool begun;
    private float time;
    private int cursor;
    private float idleTime;
    private float faded;
    private string? shownState;
    private float stateSince;

    private static GhostRun? current;

    /// <summary>The ghost of the level being played, shown or hidden; null when the level has none.</summary>
    public static GhostRun? Current => current is { IsAlive: true } g ? g : null;

    /// <summary>True when ghosts are switched on in the settings (the default).</summary>
    public static bool SwitchedOn => PreferenceStore.GetString(SettingKey) != "OFF";

    /// <summary>The track this ghost walks.</summary>
    public GhostTrack? Track => track;

    /// <summary>Seconds of play the ghost has walked (0 until play begins).</summary>
    public float Time => time;

    /// <summary>True once the ghost has walked its whole run.</summary>
    public bool Finished => track != null && begun && time >= track.Duration;

    /// <summary>
    /// Puts the ghost of the best run of <paramref name="layout"/> into the level, when ghosts are switched on
    /// and the world keeps best runs (<see cref="IBestRuns"/>); otherwise does nothing and returns null.
    /// </summary>
    public static GhostRun? Appear(int layout)
    {
        if (!SwitchedOn) return null;
        var runs = Runtime.Current?.Services.Get<IBestRuns>();
        var track = runs?.Ghost(layout);
        if (track == null) return null;
        var character = Resources.Load<SceneObject>("Player/" + track.Skin.ToString(CultureInfo.InvariantCulture))
            ?? Resources.Load<SceneObject>("Player/0");
        if (character == null) return null;
        var first = track[0];
        var ghost = SceneObject.Clone(LooksOf(character), first.Position, MathUtil.FromEulerDegrees(new Vector3(0, first.Heading, 0)));
        var run = ghost.GetComponent<GhostRun>()!;
        run.Walk(track, character.GetComponent<Animator>());
        current = run;
        return run;
    }

    /// <summary>Whether the ghost is drawn now (not hidden by the switch, not faded away).</summary>
    public bool Shown => SceneObject.ActiveInHierarchy && Array.TrueForAll(looks, static look => look.Enabled);

    /// <summary>
    /// Shows or hides the ghost at once (the settings switch during a level). Hidden, it keeps walking, so
    /// shown again it is where the level's clock has it.
    /// </summary>
    public void Show(bool shown)
    {
        foreach (var look in looks) look.Enabled = shown;
    }

    private void Walk(GhostTrack walked, Animator? animations)
    {
        track = walked;
        clips = animations?.States;
        defaultState = animations?.DefaultState;
        looks = SceneObject.GetComponentsInChildren<MeshRenderer>().ToArray();
        var targets = new Dictionary<string, SceneObject?>();
        resolve = path =>
        {
            if (!targets.TryGetValue(path, out var o)) targets[path] = o = path.Length == 0 ? SceneObject : SceneObject.Find(path);
            return o;
        };
        Pose(walked[0], 0);
    }

    protected override void OnDestroyed()
    {
        // Gone with its level: nothing of it stays behind.
        if (current == this) current = null;
    }

    protected override void OnLateUpdate()
    {
        if (track == null) return;
        float dt = Engine.Time.DeltaTime;
        if (!begun)
        {
            // Waiting at the start with the character until the level's clock starts.
            if (!GhostTrackRecorder.PlayHasBegun())
            {
                idleTime += dt;
                Animate(null, idleTime);
                return;
            }
            begun = true;
        }
        // The same sum of the same frame steps the recorder made, so a frame of the same length lands on the
        // very pose it kept.
        time += dt;
        var poses = track.Poses;
        while (cursor + 1 < poses.Length && poses[cursor + 1].Time <= time) cursor++;
        var at = poses[cursor];
        if (cursor + 1 < poses.Length && time > at.Time)
        {
            // Frames shorter or longer than the recorded ones fall between two poses.
            var next = poses[cursor + 1];
            float f = (time - at.Time) / (next.Time - at.Time);
            at = new GhostPose(time, Vector3.Lerp(at.Position, next.Position, f), at.Heading + MathUtil.DeltaAngle(at.Heading, next.Heading) * f, at.State);
        }
        Pose(at, time);
        if (time >= track.Duration) FadeOut(dt);
    }

    private void Pose(in GhostPose pose, float now)
    {
        Transform.Position = pose.Position;
        Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, pose.Heading, 0));
        var state = track!.StateName(pose) ?? defaultState;
        if (!ReferenceEquals(state, shownState))
        {
            shownState = state;
            stateSince = now;
        }
        Animate(state, now - stateSince);
    }

    private void Animate(string? state, float stateTime)
    {
        state ??= defaultState;
        if (clips == null || state == null || !clips.TryGetValue(state, out var clip)) return;
        clip.Sample(SceneObject, stateTime, resolve);
    }

    private void FadeOut(float dt)
    {
        faded += dt;
        float alpha = Alpha * MathF.Max(0, 1 - faded / FadeSeconds);
        foreach (var look in looks) look.Color = look.Color.WithAlpha(alpha);
        if (faded >= FadeSeconds) SceneObject.SetActive(false);
    }

    // ---- the ghost's looks ---------------------------------------------------------------------------

    private static readonly Dictionary<SceneObject, SceneObject> LooksCache = new();

    /// <summary>
    /// A template of the character's looks alone: the same tree of objects (so its animations find their
    /// targets), each mesh drawn see-through, and none of its colliders, body, behaviours, sounds or tag.
    /// </summary>
    private static SceneObject LooksOf(SceneObject character)
    {
        lock (LooksCache)
        {
            if (LooksCache.TryGetValue(character, out var cached)) return cached;
            var root = new SceneObject(ObjectName);
            foreach (var child in character.Children) Mirror(child, root);
            root.AddComponent<GhostRun>();
            LooksCache[character] = root;
            return root;
        }
    }

    private static void Mirror(SceneObject from, SceneObject parent)
    {
        var to = new SceneObject(ObjectName + " " + from.Name);
        to.SetParent(parent, false);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        var mesh = from.GetComponent<MeshFilter>()?.Mesh;
        var renderer = from.GetComponent<MeshRenderer>();
        if (mesh != null && renderer != null)
        {
            to.AddComponent<MeshFilter>().Mesh = mesh;
            var look = to.AddComponent<MeshRenderer>();
            look.Translucent = true;
            // One see-through figure: its body does not show through its head, nor its far arm through its near one.
            look.FrontOnly = true;
            look.UseVertexColors = renderer.UseVertexColors;
            look.Color = new Color(renderer.Color.R * Tint.R, renderer.Color.G * Tint.G, renderer.Color.B * Tint.B, Alpha);
        }
        foreach (var child in from.Children) Mirror(child, to);
    }
}
