using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Play;

/// <summary>
/// The real game on a level of the test's own: the play scene, HUD, panels, sound manager and character are
/// the shipped ones, and the level numbered <c>level</c> is built by the real level builder from
/// <c>map</c>, so geometry never depends on how the shipped levels are drawn today.
/// </summary>
public sealed class PlayWorld : IDisposable
{
    /// <summary>An open hall, the start in the middle (world origin) and the exit in a far corner.</summary>
    public const string OpenHall = """
        map:
          #####################
          #X..................#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #.........S.........#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #...................#
          #####################
        """;

    private readonly GameWorld world;

    public PlayWorld(int level = 7, string map = OpenHall, Action<PreferenceFile>? prefs = null, Action<Runtime>? configure = null)
    {
        GameContent.RegisterResources();
        var container = new SceneObject("Levels");
        for (int i = 0; i <= Math.Max(level, 1); i++)
        {
            var child = i == level ? LevelBuilder.Build("test.txt", map, "Level" + i) : new SceneObject("Level" + i);
            child.SetParent(container, false);
        }
        Resources.Register(GameContent.LevelsPath, () => container);
        EnemyMovement.random = new Random(7);
        world = new GameWorld(p =>
        {
            LevelFlowTests.Returning(level)(p);
            prefs?.Invoke(p);
        }, configure: configure);
    }

    public GameWorld World => world;
    public HeadlessHost Host => world.Host;
    public HomeScript Home => world.Home;
    public PreferenceFile Prefs => world.Prefs;
    public RecordingAudioBackend Audio => world.Audio;
    public PlayerMovement Player => PlayerMovement.instance!;
    public Vector3 Position => Player.Transform.Position;
    public float Heading => MathUtil.DeltaAngle(0, Player.Transform.EulerAngles.Y);
    public Animator Anim => Player.GetComponent<Animator>()!;
    public Rigidbody Body => Player.GetComponent<Rigidbody>()!;
    public double Now => Host.Runtime.Clock.GameTime;

    public void Frames(int n = 1) => Host.Frames(n);
    public void Seconds(double s) => Host.Seconds(s);

    /// <summary>Whether the looping walk sound is audible now.</summary>
    public bool Walking => Audio.Audible("WalkLoop");

    /// <summary>Whether the background music is audible now.</summary>
    public bool Music => Audio.Audible("Music");

    public void Hold(Key key) => Host.Input.SetKey(key, true);
    public void Release(Key key) => Host.Input.SetKey(key, false);

    /// <summary>
    /// A level object of the test: a box volume with a tag, placed in the running world. A trigger by default,
    /// on the props layer; give it an animator, audio source or children through <paramref name="dress"/>.
    /// </summary>
    public SceneObject Spawn(string tag, Vector3 at, Vector3? size = null, bool trigger = true, string? name = null,
        int layer = Layers.Props, Action<SceneObject>? dress = null)
    {
        var t = new SceneObject(name ?? tag) { Tag = tag, Layer = layer };
        var box = t.AddComponent<BoxCollider>();
        box.IsTrigger = trigger;
        box.Size = size ?? new Vector3(2, 2, 2);
        box.Center = new Vector3(0, box.Size.Y / 2, 0);
        dress?.Invoke(t);
        return SceneObject.Clone(t, at, Quaternion.Identity);
    }

    /// <summary>A wall on the obstacle layer: blocks the character and the guards' sight.</summary>
    public SceneObject Wall(Vector3 centre, Vector3 size) =>
        Spawn("Untagged", centre - new Vector3(0, size.Y / 2, 0), size, trigger: false, name: "TestWall", layer: Layers.Obstacle);

    /// <summary>Sounds played since the test started, by clip name, in order.</summary>
    public List<string> Played => Audio.OneShots.Select(e => e.Clip).ToList();

    /// <summary>Game time at which each playing of a clip started.</summary>
    public List<double> TimesOf(string clip) => Audio.OneShots.Where(e => e.Clip == clip).Select(e => e.GameTime).ToList();

    public void Dispose()
    {
        world.Dispose();
        Resources.Register(GameContent.LevelsPath, LevelCatalogue.BuildContainer);
    }
}
