using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Props;

/// <summary>
/// The real game on level 1 (character waiting for tap-to-start, sound and vibration on) with a small level
/// written in the level format cloned beside it, so each prop meets the real character, sound manager and
/// game controller. The fixture sits far from level 1 so the two never touch.
/// </summary>
public sealed class PropWorld : IDisposable
{
    public static readonly Vector3 Offset = new(200, 0, 0);

    /// <summary>A walled yard seven cells wide and four deep, the start and the exit in its bottom row, with <paramref name="props"/> after the map.</summary>
    public static string Yard(string props) => $"""
        map:
          #########
          #.......#
          #.......#
          #.......#
          #S.....X#
          #########

        {props}
        """;

    public PropWorld(string level, int frameRate = 50)
    {
        World = new GameWorld(LevelFlowTests.Returning(1));
        World.Host.FrameRate = frameRate;
        var template = LevelBuilder.Build("fixture.txt", level, "Fixture", out var file);
        File = file;
        Level = SceneObject.Clone(template, Offset, Quaternion.Identity);
        World.Host.Frames(1);
        World.Audio.Clear();
        Log.Clear();
    }

    public GameWorld World { get; }
    public LevelFile File { get; }
    public SceneObject Level { get; }
    public HeadlessHost Host => World.Host;
    public LogRecorder Log => World.Host.LogRecorder;

    public SceneObject Character => SceneObject.FindWithTag("Player") ?? throw new InvalidOperationException("no character");

    /// <summary>World position of a fixture cell's centre on the floor.</summary>
    public Vector3 At(int col, int row) => Offset + File.WorldOf(new Cell(col, row));

    /// <summary>The fixture's object nearest to a cell with this name.</summary>
    public SceneObject Named(string name, int col, int row) =>
        Level.SelfAndDescendants().Where(o => o.Name == name).OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, At(col, row))).First();

    /// <summary>Puts an object at a place and holds it still there.</summary>
    public static void Put(SceneObject o, Vector3 position)
    {
        o.Transform.Position = position;
        if (o.GetComponent<Rigidbody>() is { } rb) rb.Velocity = Vector3.Zero;
    }

    /// <summary>A stand-in for an enemy as the props see it: an object tagged "Enemy" with a kinematic body and a collider.</summary>
    public static SceneObject Guard(Vector3 position)
    {
        var o = new SceneObject("Guard") { Tag = "Enemy", Layer = Layers.Enemy };
        var rb = o.AddComponent<Rigidbody>();
        rb.Motion = Motion.Kinematic;
        rb.UseGravity = false;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 1.4f;
        c.Center = new Vector3(0, 0.7f, 0);
        var clone = SceneObject.Clone(o, position, Quaternion.Identity);
        return clone;
    }

    public int Sounds(string clip) => World.Audio.CountOf(clip);
    public int Vibrations => World.Platform.Vibrations;

    public void Dispose() => World.Dispose();
}
