using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.Levels.LevelSchema;
using static Tiptoe.Content.Levels.PropKinds;

namespace Tiptoe.Content;

/// <summary>
/// Templates of the level objects the character touches: pickups, buttons, volumes and the small props of the
/// level files, with their entries in the level format (a new small prop's template and entry both go here).
/// Each one is built once and cloned per cell; tags, child paths and animation names are the ones the
/// character's contact handling looks for. Origins sit on the floor at the cell's centre.
/// </summary>
public static partial class LevelObjects
{
    /// <summary>The entries in the level format of the small props whose templates follow.</summary>
    internal static void RegisterSmallProps()
    {
        LevelBuilder.Symbol('k', "key: opens the level's jail (the jail turns from solid to breakable)", (ctx, c) => Place(ctx, Key(), c));
        LevelBuilder.Symbol('J', "jail: a locked cage on a floor cell; solid until a key is taken, then walking into it breaks it", (ctx, c) => Place(ctx, Jail(), c));
        LevelBuilder.Symbol('t', "treasure box: bump into it for the treasure coins (once)", (ctx, c) => Place(ctx, TreasureBox(), c));
        LevelBuilder.Symbol('d', "detection zone: a red alarm floor; stepping on it is being seen", (ctx, c) => Place(ctx, Detection(), c));
        LevelBuilder.Symbol('m', "small-character button: shrinks the character once so it fits through narrow gaps", (ctx, c) => Place(ctx, SmallButton(), c));
        LevelBuilder.Symbol('f', "floor tile: a pressure tile that lights up while stood on", (ctx, c) => Place(ctx, FloorTile(), c));
        LevelBuilder.Symbol('o', "crate: a heavy box the character can shove and a running fan blows away; blocks sight", (ctx, c) => Place(ctx, Crate(), c));
        LevelBuilder.Symbol('|', "narrow gap, walked up or down: only a shrunk character gets through", (ctx, c) => Place(ctx, NarrowGap(true, ctx.WallColour), c));
        LevelBuilder.Symbol('-', "narrow gap, walked left or right: only a shrunk character gets through", (ctx, c) => Place(ctx, NarrowGap(false, ctx.WallColour), c));

        LevelBuilder.Kind(new KindSpec("crate", "a crate like 'o' that can also glide back to where it stood", new[]
        {
            new ArgSpec("at", ArgType.Cells, true, "one or more cells, one crate on each"),
            new ArgSpec("returns", ArgType.Number, false, "speed in units per second at which it glides back after being moved (0.2 to 20)", Min: 0.2f, Max: 20),
        }), BuildCrates);
        LevelBuilder.Kind(new KindSpec("jail", "a jail like 'J' over a cell that already holds something, such as the exit", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the caged cell"),
        }), (ctx, e) =>
        {
            var c = e.Cell("at");
            if (RequireOpen(ctx, e, "at", c)) Place(ctx, Jail(), c);
        });
    }

    // Saturated colours that read against the pale floors and every camera colour.
    public static readonly Color KeyGold = Color.FromBytes(255, 196, 30);
    public static readonly Color Steel = Color.FromBytes(62, 66, 82);
    public static readonly Color Lock = Color.FromBytes(230, 50, 60);
    public static readonly Color Wood = Color.FromBytes(160, 96, 44);
    public static readonly Color WoodDark = Color.FromBytes(104, 58, 26);
    public static readonly Color Alarm = Color.FromBytes(255, 48, 64);
    public static readonly Color Shrink = Color.FromBytes(168, 84, 255);
    public static readonly Color TileTop = Color.FromBytes(72, 196, 206);
    public static readonly Color TileLit = Color.FromBytes(255, 236, 110);
    public static readonly Color Belt = Color.FromBytes(58, 62, 80);
    public static readonly Color Chevron = Color.FromBytes(255, 210, 40);
    public static readonly Color CrateWood = Color.FromBytes(214, 146, 72);
    public static readonly Color LaserRed = Color.FromBytes(255, 36, 56);
    public static readonly Color FanBlue = Color.FromBytes(60, 130, 240);
    public static readonly Color HammerOrange = Color.FromBytes(255, 140, 30);

    // Keyed by name and, for the objects drawn in the level's wall colour, that colour. Plain string keys:
    // the first build of every level asks this cache hundreds of times before anything has warmed up.
    private static readonly Dictionary<string, SceneObject> Cache = new();

    private static SceneObject Cached(string key, Func<SceneObject> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var t)) Cache[key] = t = build();
            return t;
        }
    }

    private static SceneObject Cached(string key, Color tint, Func<SceneObject> build) => Cached(TintedKey(key, tint), build);

    /// <summary>The key with the colour's exact channel values, so any two different tints get templates of their own.</summary>
    private static string TintedKey(string key, Color tint) =>
        string.Concat(key, "|", Bits(tint.R), Bits(tint.G), Bits(tint.B), Bits(tint.A));

    private static string Bits(float channel) => BitConverter.SingleToInt32Bits(channel).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The one ring shape of the level objects (radius 0.5, tube 0.1), scaled where it is used.</summary>
    internal static Mesh Ring() => Primitives.Torus(0.5f, 0.1f, 20, 6);

    /// <summary>A child holding a mesh; translucent meshes draw after the solid ones.</summary>
    internal static SceneObject Visual(SceneObject parent, string name, Mesh mesh, bool translucent = false, bool unlit = false, Color? tint = null)
    {
        var v = new SceneObject(name) { Layer = parent.Layer };
        v.SetParent(parent, false);
        v.AddComponent<MeshFilter>().Mesh = mesh;
        var r = v.AddComponent<MeshRenderer>();
        r.Translucent = translucent;
        r.Unlit = unlit;
        if (tint is { } t) r.Color = t;
        return v;
    }

    private static BoxCollider Box(SceneObject o, Vector3 centre, Vector3 size, bool trigger)
    {
        var b = o.AddComponent<BoxCollider>();
        b.Center = centre;
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// A round floor button: a trigger over the cell, a ring (child 0) and a cap (child 1) whose animator
    /// sinks it while "buttonClicked" is true.
    /// </summary>
    public static SceneObject Button(string tag, Color colour, string name)
    {
        var root = new SceneObject(name) { Tag = tag, Layer = Layers.Props };
        Box(root, new Vector3(0, 0.4f, 0), new Vector3(1.3f, 0.8f, 1.3f), trigger: true);
        Visual(root, "Ring", new MeshBuilder()
            .Add(Primitives.Cylinder(), new Vector3(0, 0.05f, 0), Quaternion.Identity, new Vector3(1.4f, 0.1f, 1.4f), Color.FromBytes(40, 42, 54))
            .Add(Primitives.Cylinder(), new Vector3(0, 0.1f, 0), Quaternion.Identity, new Vector3(1.2f, 0.02f, 1.2f), Color.Lerp(colour, Color.White, 0.55f))
            .ToMesh(name + " ring"));
        var cap = Visual(root, "Cap", new MeshBuilder()
            .Add(Primitives.Cylinder(), Vector3.Zero, Quaternion.Identity, new Vector3(0.9f, 0.2f, 0.9f), colour)
            .Add(Primitives.Cylinder(), new Vector3(0, 0.1f, 0), Quaternion.Identity, new Vector3(0.5f, 0.03f, 0.5f), Color.Lerp(colour, Color.White, 0.45f))
            .ToMesh(name + " cap"));
        cap.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var anim = cap.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("ButtonUp", 0.12f).Move("", new Vector3(0, 0.08f, 0), new Vector3(0, 0.2f, 0)));
        anim.AddState(AnimationClip.Build("ButtonDown", 0.12f).Move("", new Vector3(0, 0.2f, 0), new Vector3(0, 0.08f, 0)));
        anim.AddTransition("buttonClicked", true, "ButtonDown");
        anim.AddTransition("buttonClicked", false, "ButtonUp");
        return root;
    }

    /// <summary>The red button of the level's switched laser, tagged "LaserButton".</summary>
    public static SceneObject LaserButton() => Cached("LaserButton", () => Button("LaserButton", LaserRed, "LaserButton"));

    /// <summary>The blue button that starts and stops the fan, tagged "FanButton".</summary>
    public static SceneObject FanButton() => Cached("FanButton", () => Button("FanButton", FanBlue, "FanButton"));

    /// <summary>The orange button that swings the hitting machine while stood on, tagged "HitScalerButton".</summary>
    public static SceneObject HammerButton() => Cached("HitScalerButton", () => Button("HitScalerButton", HammerOrange, "HitScalerButton"));

    /// <summary>A golden key floating and turning over its cell, tagged "Key".</summary>
    public static SceneObject Key() => Cached("Key", () =>
    {
        var root = new SceneObject("Key") { Tag = "Key", Layer = Layers.Props };
        var t = root.AddComponent<SphereCollider>();
        t.IsTrigger = true;
        t.Radius = 0.6f;
        t.Center = new Vector3(0, 0.6f, 0);
        var spin = new SceneObject("Spin") { Layer = Layers.Props };
        spin.SetParent(root, false);
        spin.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        spin.Transform.LocalScale = new Vector3(1.6f);
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Visual(spin, "Mesh", new MeshBuilder()
            .Add(Ring(), new Vector3(0, 0.28f, 0), upright, new Vector3(0.5f), KeyGold)
            .AddBox(new Vector3(0, -0.12f, 0), new Vector3(0.12f, 0.62f, 0.12f), KeyGold)
            .AddBox(new Vector3(0.1f, -0.32f, 0), new Vector3(0.2f, 0.08f, 0.12f), KeyGold)
            .AddBox(new Vector3(0.1f, -0.18f, 0), new Vector3(0.16f, 0.08f, 0.12f), KeyGold)
            .ToMesh("Key"));
        Visual(root, "Glow", new MeshBuilder()
            .Add(Primitives.Cylinder(), new Vector3(0, 0.02f, 0), Quaternion.Identity, new Vector3(1.1f, 0.02f, 1.1f), KeyGold.WithAlpha(0.35f))
            .ToMesh("Key glow"), translucent: true, unlit: true, tint: Color.White.WithAlpha(0.5f));
        var anim = root.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("KeySpin", 2f)
            .Rotate("0", Vector3.Zero, new Vector3(0, 360, 0))
            .Move("0", new Vector3(0, 0.7f, 0), new Vector3(0, 0.85f, 0), 0, 1f, Ease.Smooth)
            .Move("0", new Vector3(0, 0.85f, 0), new Vector3(0, 0.7f, 0), 1f, 2f, Ease.Smooth)
            .Loop());
        return root;
    });

    /// <summary>
    /// A cage over a cell, tagged "Jail": a solid box until a key makes it a trigger and enables its animator
    /// (which drops the padlock, child 1), then "BreakJail" sinks the bars into the floor.
    /// </summary>
    public static SceneObject Jail() => Cached("Jail", () =>
    {
        var root = new SceneObject("Jail") { Tag = "Jail", Layer = Layers.Obstacle };
        Box(root, new Vector3(0, 0.9f, 0), new Vector3(1.96f, 1.8f, 1.96f), trigger: false);
        var bars = new MeshBuilder();
        for (int i = 0; i < 5; i++)
        {
            float o = -0.8f + i * 0.4f;
            bars.Add(Primitives.Cylinder(8), new Vector3(o, 0.9f, -0.85f), Quaternion.Identity, new Vector3(0.1f, 1.8f, 0.1f), Steel);
            bars.Add(Primitives.Cylinder(8), new Vector3(o, 0.9f, 0.85f), Quaternion.Identity, new Vector3(0.1f, 1.8f, 0.1f), Steel);
            bars.Add(Primitives.Cylinder(8), new Vector3(-0.85f, 0.9f, o), Quaternion.Identity, new Vector3(0.1f, 1.8f, 0.1f), Steel);
            bars.Add(Primitives.Cylinder(8), new Vector3(0.85f, 0.9f, o), Quaternion.Identity, new Vector3(0.1f, 1.8f, 0.1f), Steel);
        }
        bars.AddBox(new Vector3(0, 1.82f, 0), new Vector3(1.9f, 0.12f, 1.9f), Steel);
        bars.AddBox(new Vector3(0, 0.06f, 0), new Vector3(1.9f, 0.12f, 1.9f), Steel);
        Visual(root, "Bars", bars.ToMesh("Jail bars"));
        var padlock = Visual(root, "Padlock", new MeshBuilder()
            .AddBox(new Vector3(0, 0, 0), new Vector3(0.5f, 0.42f, 0.16f), Lock)
            .Add(Ring(), new Vector3(0, 0.22f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(0.34f), Color.FromBytes(200, 200, 210))
            .ToMesh("Padlock"));
        padlock.Transform.LocalPosition = new Vector3(0, 1.0f, -0.95f);
        var anim = root.AddComponent<Animator>();
        // The key switches the animator on: the padlock falls away to show the cage is open.
        anim.AddState(AnimationClip.Build("JailUnlocked", 0.4f)
            .Move("1", new Vector3(0, 1.0f, -0.95f), new Vector3(0, 0.1f, -1.1f), 0, 0.3f)
            .Activate("1", 0.35f, false));
        anim.AddState(AnimationClip.Build("BreakJail", 0.5f)
            .Move("0", Vector3.Zero, new Vector3(0, -1.9f, 0), 0, 0.45f, Ease.Smooth)
            .Activate("1", 0f, false)
            .Activate("0", 0.5f, false));
        anim.DefaultState = "JailUnlocked";
        anim.Enabled = false;
        return root;
    });

    /// <summary>
    /// A treasure chest, tagged "TreasureBox": solid; "TBoxOpenAnim" swings the lid (child 0/1) open, and the
    /// padlock sits at <see cref="TemplatePaths.TreasureBox.Latch"/> so opening can hide it.
    /// </summary>
    public static SceneObject TreasureBox() => Cached("TreasureBox", () =>
    {
        var root = new SceneObject("TreasureBox") { Tag = "TreasureBox", Layer = Layers.Obstacle };
        Box(root, new Vector3(0, 0.45f, 0), new Vector3(1.3f, 0.9f, 1.0f), trigger: false);
        var model = new SceneObject(nameof(TemplatePaths.TreasureBox.Model)) { Layer = Layers.Obstacle };
        model.SetParent(root, false);
        var chest = new SceneObject(nameof(TemplatePaths.TreasureBox.Chest)) { Layer = Layers.Obstacle };
        chest.SetParent(model, false);
        Visual(chest, "Body", new MeshBuilder()
            .AddBox(new Vector3(0, 0.3f, 0), new Vector3(1.3f, 0.6f, 1.0f), Wood)
            .AddBox(new Vector3(0, 0.3f, 0), new Vector3(1.34f, 0.12f, 1.04f), KeyGold)
            .AddBox(new Vector3(-0.55f, 0.3f, 0), new Vector3(0.1f, 0.62f, 1.04f), WoodDark)
            .AddBox(new Vector3(0.55f, 0.3f, 0), new Vector3(0.1f, 0.62f, 1.04f), WoodDark)
            .AddBox(new Vector3(0, 0.58f, 0), new Vector3(1.2f, 0.04f, 0.9f), KeyGold)
            .ToMesh("Chest body"));
        var latch = Visual(chest, nameof(TemplatePaths.TreasureBox.Latch), new MeshBuilder()
            .AddBox(Vector3.Zero, new Vector3(0.24f, 0.28f, 0.1f), KeyGold)
            .AddBox(new Vector3(0, -0.03f, -0.05f), new Vector3(0.07f, 0.1f, 0.02f), Color.FromBytes(50, 30, 10))
            .ToMesh("Chest latch"));
        latch.Transform.LocalPosition = new Vector3(0, 0.58f, -0.54f);
        var lid = new SceneObject("Lid") { Layer = Layers.Obstacle };
        lid.SetParent(model, false);
        lid.Transform.LocalPosition = new Vector3(0, 0.6f, 0.5f);
        Visual(lid, "Mesh", new MeshBuilder()
            .Add(Primitives.Cylinder(16), new Vector3(0, 0, -0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(0.5f, 1.3f, 1.0f), Wood)
            .Add(Primitives.Cylinder(16), new Vector3(0, 0, -0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(0.52f, 0.14f, 1.02f), KeyGold)
            .ToMesh("Chest lid"));
        var anim = root.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("TBoxClosed", 0.01f).Rotate("0/1", Vector3.Zero, Vector3.Zero));
        anim.AddState(AnimationClip.Build("TBoxOpenAnim", 0.5f).Rotate("0/1", Vector3.Zero, new Vector3(-110, 0, 0), ease: Ease.Smooth));
        anim.DefaultState = "TBoxClosed";
        return root;
    });

    /// <summary>A glowing red alarm zone over a cell, tagged "Detection": stepping in is being seen.</summary>
    public static SceneObject Detection() => Cached("Detection", () =>
    {
        var root = new SceneObject("DetectionZone") { Tag = "Detection", Layer = Layers.Props };
        Box(root, new Vector3(0, 0.6f, 0), new Vector3(1.7f, 1.2f, 1.7f), trigger: true);
        var stripes = new MeshBuilder();
        for (int i = -2; i <= 2; i++)
            stripes.AddBox(new Vector3(i * 0.36f, 0.015f, 0), new Vector3(0.14f, 0.02f, 1.86f), Alarm, Quaternion.Identity);
        stripes.AddBox(new Vector3(0, 0.015f, 0.9f), new Vector3(1.96f, 0.03f, 0.12f), Alarm)
            .AddBox(new Vector3(0, 0.015f, -0.9f), new Vector3(1.96f, 0.03f, 0.12f), Alarm)
            .AddBox(new Vector3(0.9f, 0.015f, 0), new Vector3(0.12f, 0.03f, 1.96f), Alarm)
            .AddBox(new Vector3(-0.9f, 0.015f, 0), new Vector3(0.12f, 0.03f, 1.96f), Alarm);
        Visual(root, "Stripes", stripes.ToMesh("Alarm stripes"), unlit: true);
        Visual(root, "Glow", new MeshBuilder().AddBox(new Vector3(0, 0.3f, 0), new Vector3(1.9f, 0.6f, 1.9f), Alarm.WithAlpha(0.22f)).ToMesh("Alarm glow"),
            translucent: true, unlit: true);
        var anim = root.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("AlarmPulse", 1.2f)
            .Scale("1", new Vector3(1, 0.6f, 1), new Vector3(1, 1.2f, 1), 0, 0.6f, Ease.Smooth)
            .Scale("1", new Vector3(1, 1.2f, 1), new Vector3(1, 0.6f, 1), 0.6f, 1.2f, Ease.Smooth)
            .Loop());
        return root;
    });

    /// <summary>The purple button that shrinks the character, tagged "PlayerSmallBtn" (works once).</summary>
    public static SceneObject SmallButton() => Cached("PlayerSmallBtn", () =>
    {
        var root = Button("PlayerSmallBtn", Shrink, "SmallButton");
        // Two arrows pointing inwards say "smaller".
        var arrows = new MeshBuilder();
        foreach (var s in new[] { -1f, 1f })
        {
            arrows.AddBox(new Vector3(s * 0.62f, 0.13f, 0), new Vector3(0.22f, 0.04f, 0.08f), Color.White);
            arrows.AddBox(new Vector3(s * 0.52f, 0.13f, 0), new Vector3(0.08f, 0.04f, 0.24f), Color.White);
        }
        Visual(root, "Arrows", arrows.ToMesh("Shrink arrows"), unlit: true);
        return root;
    });

    /// <summary>A pressure tile, tagged "Floor": its raised cover (child 0) drops away while stood on, showing the lit plate.</summary>
    public static SceneObject FloorTile() => Cached("FloorTile", () =>
    {
        var root = new SceneObject("FloorTile") { Tag = "Floor", Layer = Layers.Props };
        Box(root, new Vector3(0, 0.3f, 0), new Vector3(1.6f, 0.6f, 1.6f), trigger: true);
        Visual(root, "Cover", new MeshBuilder()
            .AddBox(new Vector3(0, 0.06f, 0), new Vector3(1.8f, 0.12f, 1.8f), TileTop)
            .AddBox(new Vector3(0, 0.125f, 0), new Vector3(1.4f, 0.02f, 1.4f), Color.Lerp(TileTop, Color.White, 0.4f))
            .ToMesh("Tile cover"));
        // A hair inside the cover: sides in the cover's own planes would fight it for depth and show through as a yellow seam.
        Visual(root, "Lit", new MeshBuilder()
            .AddBox(new Vector3(0, 0.02f, 0), new Vector3(1.78f, 0.04f, 1.78f), TileLit)
            .ToMesh("Tile lit"), unlit: true);
        return root;
    });

    /// <summary>A wooden crate tagged "Obstacles": a dynamic body that the character can shove and fans blow away.</summary>
    public static SceneObject Crate() => Cached("Crate", () =>
    {
        var root = new SceneObject("Crate") { Tag = "Obstacles", Layer = Layers.Obstacle };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.FreezeRotation = true;
        body.Friction = 0.3f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.5f, 1.5f, 1.5f);
        box.Center = new Vector3(0, 0.76f, 0);
        var look = new MeshBuilder().AddBox(new Vector3(0, 0.76f, 0), new Vector3(1.5f, 1.5f, 1.5f), CrateWood);
        // Dark edge planks make the cube read as a crate from above.
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, 1.5f, 0.68f), new Vector3(1.54f, 0.06f, 0.16f)), (new Vector3(0, 1.5f, -0.68f), new Vector3(1.54f, 0.06f, 0.16f)),
            (new Vector3(0.68f, 1.5f, 0), new Vector3(0.16f, 0.06f, 1.54f)), (new Vector3(-0.68f, 1.5f, 0), new Vector3(0.16f, 0.06f, 1.54f)),
            (new Vector3(0, 0.76f, -0.76f), new Vector3(1.54f, 0.16f, 0.04f)), (new Vector3(0, 0.76f, 0.76f), new Vector3(1.54f, 0.16f, 0.04f)),
        })
            look.AddBox(c, s, WoodDark);
        look.AddBox(new Vector3(0, 1.52f, 0), new Vector3(0.2f, 0.04f, 1.5f), WoodDark, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        Visual(root, "Mesh", look.ToMesh("Crate"));
        return root;
    });

    /// <summary>A crate that slides back to its start at <paramref name="speed"/> units per second after being moved.</summary>
    public static SceneObject ReturningCrate(float speed)
    {
        var crate = SceneObject.CloneTemplate(Crate());
        crate.Name = "ReturningCrate";
        crate.AddComponent<MoveToPosition>().moveSpeed = speed;
        // It is held where it stood anyway; without gravity the floor contact cannot nudge it off its mark.
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        // A ring of arrows on top marks the crates that come back.
        var ring = new MeshBuilder().Add(Ring(), new Vector3(0, 1.55f, 0), Quaternion.Identity, new Vector3(0.85f, 0.5f, 0.85f), Color.FromBytes(60, 220, 120));
        Visual(crate, "Return", ring.ToMesh("Return ring"), unlit: true);
        return crate;
    }

    /// <summary>
    /// Two low blocks that leave a gap only a shrunk character fits through, the gap running along Z
    /// (<paramref name="alongZ"/>) or along X.
    /// </summary>
    public static SceneObject NarrowGap(bool alongZ, Color wall) => Cached(alongZ ? "GapAlongZ" : "GapAlongX", wall, () =>
    {
        var root = new SceneObject("NarrowGap") { Layer = Layers.Obstacle };
        const float gap = 0.64f;
        float slab = (LevelFile.CellSize - gap) / 2;
        float off = gap / 2 + slab / 2;
        var look = new MeshBuilder();
        foreach (var s in new[] { -1f, 1f })
        {
            var c = alongZ ? new Vector3(s * off, LevelBuilder.WallHeight / 2, 0) : new Vector3(0, LevelBuilder.WallHeight / 2, s * off);
            var size = alongZ ? new Vector3(slab, LevelBuilder.WallHeight, LevelFile.CellSize) : new Vector3(LevelFile.CellSize, LevelBuilder.WallHeight, slab);
            Box(root, c, size, trigger: false);
            look.AddBox(c, size, wall);
            look.AddBox(c + new Vector3(0, LevelBuilder.WallHeight / 2 + 0.04f, 0), size with { Y = 0.08f }, Shrink);
        }
        Visual(root, "Mesh", look.ToMesh("Narrow gap"));
        return root;
    });

    private static void BuildCrates(LevelBuildContext ctx, LevelEntity e)
    {
        var cells = e.Cells("at");
        float speed = e.Number("returns", 0);
        for (int i = 0; i < cells.Count; i++)
        {
            if (!RequireOpen(ctx, e, "at", cells[i], i)) continue;
            if (e.Has("returns")) ctx.Place(ReturningCrate(speed), cells[i]);
            else Place(ctx, Crate(), cells[i]);
        }
    }
}
