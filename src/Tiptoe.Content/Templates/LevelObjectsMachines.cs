/*
 * Builds the level's machines and volumes as scene objects and ties them to the symbols and kinds
 * of the level format. RegisterMachines hands LevelBuilder the callbacks; a callback reads and
 * checks the cells of its level line or symbol, calls the matching factory (Laser, Fan, HitScaler
 * and so on) and puts the result under the level's root. What one entry must know about another
 * goes through ctx.Shared: claims on one-per-level machines, and the lists of plain lasers and
 * teleporters that FinishMachines works through once the entries are built. Animation clips
 * address children by index ("0", "1"), so the order in which a factory parents its children is
 * part of its contract.
 */
using System.Globalization;
using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.Levels.LevelSchema;
using static Tiptoe.Content.Levels.PropKinds;

namespace Tiptoe.Content;

/// <summary>
/// The level's machines and volumes, built to the size a level line asks for: lasers, the fan with its
/// volume, the hitting machine, teleporters, breakable walls, roller slides and the boundary under the level.
/// Positions are in the level's own space (the map centred on its origin). Their entries in the level format
/// stand first and their builders last, so a new machine's template and entry both go in this file.
/// </summary>
public static partial class LevelObjects
{
    /// <summary>
    /// Keys into ctx.Shared, which lives as long as one level's build. The fan, hammer and switched
    /// laser entries work as claims: the builders here test only whether the key is present. The
    /// plain laser and teleport entries hold lists, and FinishMachines casts them back, so the list
    /// types there must stay the same as the ones BuildLaser and BuildTeleport ask for.
    /// </summary>
    private const string FanKey = "props.fan";
    private const string HammerKey = "props.hammer";
    private const string SwitchedLaserKey = "props.switchedLaser";
    private const string PlainLasersKey = "props.plainLasers";
    private const string TeleportsKey = "props.teleports";

    /// <summary>
    /// The words a hammer's 'facing' accepts. BuildHammer's switch names three of them and lets
    /// "up" fall to its default arm, so a word added here without an arm there would silently face
    /// up.
    /// </summary>
    private static readonly string[] Facings = { "up", "down", "left", "right" };

    /// <summary>The entries in the level format of the machines whose templates follow, and their whole-level checks.</summary>
    internal static void RegisterMachines()
    {
        // The template takes the wall colour, so it is cached per tint. BuildSlide also tests for
        // this letter when it looks for a blocked slide end, so changing the symbol means changing
        // it there too.
        LevelBuilder.Symbol('B', "breakable wall: a wall block that bursts when anything runs into it; blocks sight until then", (ctx, c) =>
            Place(ctx, BreakableWall(ctx.WallColour), c));
        // The callback gets a single cell, so a column of '^' reaches BuildSlide several times;
        // all but the lowest cell return early there.
        LevelBuilder.Symbol('^', "roller slide: carries the character toward the top of the map, steering blocked; put '^' on cells of one column", BuildSlide);

        // The height limits keep the beam on the post: the emitter's column is 1.8 high, so even a
        // beam at 1.5 meets it below the top.
        LevelBuilder.Kind(new KindSpec("laser", "a laser beam between two posts; kills the character and enemies it touches", new[]
        {
            new ArgSpec("from", ArgType.Cell, true, "the cell of the first post"),
            new ArgSpec("to", ArgType.Cell, true, "the cell of the second post"),
            new ArgSpec("button", ArgType.Cell, false, "the cell of its button; without one the laser is always on"),
            new ArgSpec("reverse", ArgType.Flag, false, "starts on and the button turns it off (without it the button turns the laser on)"),
            new ArgSpec("height", ArgType.Number, false, "beam height above the floor, 0.2 to 1.5 (0.7 by default)", Min: 0.2f, Max: 1.5f),
        }), BuildLaser);
        // Only two directions are offered because FanVolume knows two kinds of volume, +X and −Z.
        // BuildFan compares with "right" and takes anything else as down, so a third choice would
        // need changes in both.
        LevelBuilder.Kind(new KindSpec("fan", "the level's fan: while it runs its area pushes the character, enemies and crates", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the cell of the fan itself"),
            new ArgSpec("blow", ArgType.Word, true, "the direction it blows", Choices: new[] { "right", "down" }),
            new ArgSpec("area", ArgType.Cells, true, "two cells, opposite corners of the area it blows over"),
            new ArgSpec("button", ArgType.Cell, true, "the cell of the button that switches it"),
            new ArgSpec("running", ArgType.Flag, false, "the fan runs from the start (its hum starts with the first switch)"),
        }), BuildFan);
        LevelBuilder.Kind(new KindSpec("hammer", "the hitting machine: swings down onto the next cell while its button is held; flattens a standing enemy there", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the cell of the machine's post"),
            new ArgSpec("facing", ArgType.Word, true, "where the next cell is", Choices: Facings),
            new ArgSpec("button", ArgType.Cell, true, "the cell of its button"),
        }), BuildHammer);
        LevelBuilder.Kind(new KindSpec("teleport", "a teleporter pad that sends the character to another cell", new[]
        {
            new ArgSpec("at", ArgType.Cell, true, "the cell of the pad"),
            new ArgSpec("to", ArgType.Cell, true, "the destination cell (marked by a ring of the pad's colour)"),
            new ArgSpec("offset", ArgType.Numbers, false, "x y z added to the destination, in world units, each from -20 to 20 (0 0.1 0 by default)", Count: 3, Min: -20, Max: 20),
        }), BuildTeleport);
        // FinishMachines needs the complete lists of plain lasers and teleporters, so it is
        // registered as the finishing step and not run as part of any single entry.
        LevelBuilder.Finish(FinishMachines);
    }

    /// <summary>How high a laser beam runs above the floor unless the level says otherwise.</summary>
    public const float BeamHeight = 0.7f;

    /// <summary>
    /// A laser between two emitter posts. The root carries the tag "Laser", the looping hum and the animator
    /// switched by "LaserButtonClicked"; child 0 is the beam (tagged "Laser" as well, with the trigger that kills
    /// and the line drawn by <see cref="laserScript"/>); children 1 and 2 are the posts whose heads are the beam's
    /// end points. A forward laser starts off and its button turns it on; a reverse laser starts on and its
    /// button turns it off; a laser without a button is always on and silent.
    /// </summary>
    public static SceneObject Laser(string name, Vector3 from, Vector3 to, LaserSwitch kind, float height = BeamHeight)
    {
        // The root stays at its parent's origin, which lets from and to, given in the level's
        // space, serve directly as local positions of the posts and the beam.
        var root = new SceneObject(name) { Tag = "Laser", Layer = Layers.Props };
        var posts = new Vector3[] { from, to };
        var heads = new Transform[2];
        var beam = new SceneObject("Beam") { Tag = "Laser", Layer = Layers.Props };
        // The beam is parented before the posts to make it child 0, the one the LaserOn and
        // LaserOff clips activate by index. Adding another child ahead of it would make the button
        // switch the wrong object.
        beam.SetParent(root, false);
        for (int i = 0; i < 2; i++)
        {
            var post = Visual(root, i == 0 ? "StartPost" : "EndPost", EmitterMesh());
            post.Transform.LocalPosition = posts[i];
            var head = new SceneObject("Head") { Layer = Layers.Props };
            head.SetParent(post, false);
            head.Transform.LocalPosition = new Vector3(0, height, 0);
            heads[i] = head.Transform;
        }

        var along = to - from;
        // BuildLaser reports two posts on one cell but does not return, so equal points can arrive
        // here. The length is then held at 0.1 and the direction falls back to +Z, because a zero
        // vector has no direction to look along.
        float length = MathF.Max(along.Length(), 0.1f);
        beam.Transform.LocalPosition = (from + to) / 2;
        beam.Transform.LocalRotation = MathUtil.LookRotation(along.LengthSquared() > 1e-6f ? along : Vector3.UnitZ, Vector3.UnitY);
        var trigger = beam.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, height, 0);
        // The long side is local Z, which the rotation above points from one post to the other.
        // For posts at (0, 0, 0) and (6, 0, 0) the beam sits at (3, 0, 0), turned toward +X, with
        // a box 6 long. At the default height of 0.7 it covers 0.2 to 1.2 above the floor.
        trigger.Size = new Vector3(0.3f, 1.0f, length);
        var line = beam.AddComponent<LineRenderer>();
        line.Color = LaserRed;
        line.PositionCount = 2;
        // The line's points are in the level's space, not relative to the beam object, which is
        // moved to the midpoint and rotated. They match the two heads handed to laserScript below.
        line.SetPosition(0, from + new Vector3(0, height, 0));
        line.SetPosition(1, to + new Vector3(0, height, 0));
        var drawing = beam.AddComponent<laserScript>();
        drawing.startPoint = heads[0];
        drawing.endPoint = heads[1];
        // A soft glow along the beam so it reads from far away.
        Visual(beam, "Glow", new MeshBuilder().AddBox(new Vector3(0, height, 0), new Vector3(0.34f, 0.34f, length), LaserRed.WithAlpha(0.25f)).ToMesh("Beam glow"),
            translucent: true, unlit: true);

        // A plain laser stops here: with no audio source it is silent, and with no animator
        // nothing built here can switch its beam off.
        if (kind == LaserSwitch.Always) return root;

        var hum = root.AddComponent<AudioSource>();
        hum.Clip = Resources.Load<AudioClip>("Audio/LaserHum");
        hum.Loop = true;
        hum.PlayOnCreate = true;
        // The loop plays from creation but muted, so it becomes audible by clearing Mute rather
        // than by starting the clip.
        hum.Mute = true;

        var anim = root.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("LaserOff", 0.01f).Activate("0", 0f, false));
        anim.AddState(AnimationClip.Build("LaserOn", 0.01f).Activate("0", 0f, true));
        bool forward = kind == LaserSwitch.Forward;
        // The default state is the one the "false" transition leads to, so an untouched button and
        // a released one agree. Forward maps false to LaserOff and true to LaserOn; reverse swaps
        // the two, which lets one parameter name serve both kinds.
        anim.DefaultState = forward ? "LaserOff" : "LaserOn";
        anim.AddTransition("LaserButtonClicked", true, forward ? "LaserOn" : "LaserOff");
        anim.AddTransition("LaserButtonClicked", false, forward ? "LaserOff" : "LaserOn");
        // Set before the first frame so the beam is already right when the level appears.
        beam.SetActive(!forward);
        return root;
    }

    /// <summary>
    /// Built on first use and then shared by the posts of all lasers, so altering the returned mesh
    /// would alter each of them.
    /// </summary>
    private static Mesh EmitterMesh() => emitter ??= new MeshBuilder()
        .AddBox(new Vector3(0, 0.9f, 0), new Vector3(0.36f, 1.8f, 0.36f), Steel)
        .Add(Primitives.Sphere(8, 12), new Vector3(0, BeamHeight, 0), Quaternion.Identity, new Vector3(0.42f), LaserRed)
        .AddBox(new Vector3(0, 1.84f, 0), new Vector3(0.46f, 0.1f, 0.46f), LaserRed)
        .ToMesh("Laser emitter");

    private static Mesh? emitter;

    /// <summary>How a laser is switched.</summary>
    public enum LaserSwitch
    {
        /// <summary>No button: always on.</summary>
        Always,
        /// <summary>Starts off; the button turns it on (and its hum with it).</summary>
        Forward,
        /// <summary>Starts on; the button turns it off.</summary>
        Reverse,
    }

    /// <summary>
    /// The fan, tagged "Fan": a housing facing <paramref name="heading"/> whose animator spins the rotor
    /// (child 0) while enabled, with the fan loop on its audio source. Runs from the start when
    /// <paramref name="running"/>.
    /// </summary>
    public static SceneObject Fan(float heading, bool running)
    {
        var root = new SceneObject("Fan") { Tag = "Fan", Layer = Layers.Obstacle };
        root.Transform.LocalRotation = MathUtil.Heading(heading);
        Box(root, new Vector3(0, 0.9f, 0), new Vector3(1.8f, 1.8f, 0.9f), trigger: false);
        // The rotor is parented before the housing so that it is child 0, the child FanSpin turns.
        // The blades hang below it and the ring stays still.
        var rotor = new SceneObject("Rotor") { Layer = Layers.Obstacle };
        rotor.SetParent(root, false);
        rotor.Transform.LocalPosition = new Vector3(0, 0.95f, 0.3f);
        var blades = new MeshBuilder();
        // The factors apply from left to right: scale, lift by 0.33, then turn. With a unit cube
        // centred on its origin the lift is half the blade's 0.66 length, so its inner end sits on
        // the hub axis before the turn of 0, 120 or 240 degrees. Turning before lifting would
        // stack the blades in one place.
        for (int i = 0; i < 3; i++)
            blades.Add(Primitives.Cube(), Matrix4x4.CreateScale(0.3f, 0.66f, 0.06f) * Matrix4x4.CreateTranslation(0, 0.33f, 0) * Matrix4x4.CreateRotationZ(i * MathF.Tau / 3), Color.White);
        blades.Add(Primitives.Sphere(8, 12), Vector3.Zero, Quaternion.Identity, new Vector3(0.3f), FanBlue);
        Visual(rotor, "Blades", blades.ToMesh("Fan blades"));
        var housing = new MeshBuilder()
            .Add(Ring(), new Vector3(0, 0.95f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(1.6f, 1.6f, 1.6f), FanBlue)
            .AddBox(new Vector3(0, 0.95f, -0.2f), new Vector3(0.5f, 0.5f, 0.5f), Steel)
            .AddBox(new Vector3(0, 0.25f, -0.1f), new Vector3(0.3f, 0.5f, 0.3f), Steel)
            .AddBox(new Vector3(0, 0.05f, 0), new Vector3(1.4f, 0.1f, 0.9f), Steel);
        Visual(root, "Housing", housing.ToMesh("Fan housing"));
        var anim = root.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("FanSpin", 0.3f).Rotate("0", Vector3.Zero, new Vector3(0, 0, -360)).Loop());
        // The animator's enabled flag is the fan's running state: a full turn takes 0.3 seconds
        // while it is on, and the blades stand still while it is off.
        anim.Enabled = running;
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = Resources.Load<AudioClip>("Audio/FanLoop");
        sound.Loop = true;
        sound.PlayOnCreate = true;
        // Muted even when the fan runs from the start, which agrees with the 'running' argument's
        // promise that the hum begins with the first switch.
        sound.Mute = true;
        return root;
    }

    /// <summary>
    /// A fan's volume, tagged "FanSliderX" (blowing along +X) or "FanSliderZ" (along −Z), over the box from
    /// <paramref name="min"/> to <paramref name="max"/>. A trigger while the fan runs, solid while it stands.
    /// </summary>
    public static SceneObject FanVolume(bool alongX, Vector3 min, Vector3 max, bool running)
    {
        var root = new SceneObject("FanVolume") { Tag = alongX ? "FanSliderX" : "FanSliderZ", Layer = Layers.Props };
        // The component and the tag follow the same flag and have to agree, as do the chevrons'
        // direction below and the heading BuildFan gives the fan.
        if (alongX) root.AddComponent<FanSliderX>();
        else root.AddComponent<FanSliderZ>();
        var centre = (min + max) / 2;
        var size = max - min;
        // Only X and Z of min and max count. The object stands at floor level, and its collider
        // takes the wall height whatever Y the corners carry.
        root.Transform.LocalPosition = new Vector3(centre.X, 0, centre.Z);
        Box(root, new Vector3(0, LevelBuilder.WallHeight / 2, 0), new Vector3(size.X, LevelBuilder.WallHeight, size.Z), trigger: running);
        var look = new MeshBuilder()
            .AddBox(new Vector3(0, 0.012f, 0), new Vector3(size.X - 0.1f, 0.02f, size.Z - 0.1f), Color.FromBytes(150, 205, 255));
        // Chevrons every cell in the blowing direction.
        var dir = alongX ? Vector3.UnitX : -Vector3.UnitZ;
        var side = alongX ? Vector3.UnitZ : Vector3.UnitX;
        // Span is measured along the blowing direction and width across it, so the same two loops
        // lay out both kinds of volume.
        float span = alongX ? size.X : size.Z;
        float width = alongX ? size.Z : size.X;
        // Both loops start one unit in from the edge and step by a cell. With a cell size of 2 and
        // a span of 6, t takes −2, 0 and 2, the centres of three cells.
        for (float t = -span / 2 + 1; t < span / 2; t += LevelFile.CellSize)
        {
            for (float w = -width / 2 + 1; w < width / 2; w += LevelFile.CellSize)
            {
                var at = dir * t + side * w + new Vector3(0, 0.03f, 0);
                // Turns local +Z into the blowing direction: Atan2(1, 0) gives 90 degrees for +X
                // and Atan2(0, −1) gives 180 for −Z.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
                // The arrowhead is two strips turned 45 degrees either way. In the product the
                // right-hand turn applies first, in the arrow's own frame, and q then aims the
                // result. Before q, the left strip runs from its centre at (−0.22, −0.1) to about
                // (0, 0.11) in X and Z, where the right strip meets it to form the tip.
                look.AddBox(at + Vector3.Transform(new Vector3(-0.22f, 0, -0.1f), q), new Vector3(0.12f, 0.02f, 0.6f), Color.White, q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
                look.AddBox(at + Vector3.Transform(new Vector3(0.22f, 0, -0.1f), q), new Vector3(0.12f, 0.02f, 0.6f), Color.White, q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4));
            }
        }
        Visual(root, "Floor", look.ToMesh("Fan volume"), unlit: true);
        Visual(root, "Air", new MeshBuilder().AddBox(new Vector3(0, LevelBuilder.WallHeight / 2, 0), new Vector3(size.X - 0.1f, LevelBuilder.WallHeight, size.Z - 0.1f), Color.FromBytes(170, 220, 255, 60)).ToMesh("Fan air"),
            translucent: true, unlit: true);
        return root;
    }

    /// <summary>
    /// The hitting machine, tagged "HitScaler": a post whose arm (child 1) swings its mallet down onto the
    /// cell in front (local +Z) while "HitScalerButtonClicked" is true. The mallet head is solid, tagged
    /// "HitScaler", and moves as a kinematic body so standing enemies feel it.
    /// </summary>
    public static SceneObject HitScaler(float heading)
    {
        var root = new SceneObject("HitScaler") { Tag = "HitScaler", Layer = Layers.Props };
        root.Transform.LocalRotation = MathUtil.Heading(heading);
        // The post must be child 0 and the arm child 1, because both clips rotate child "1".
        Visual(root, "Post", new MeshBuilder()
            .AddBox(new Vector3(0, 0.7f, -0.3f), new Vector3(0.5f, 1.4f, 0.5f), Steel)
            .AddBox(new Vector3(0, 0.06f, -0.3f), new Vector3(1.1f, 0.12f, 1.1f), Steel)
            .AddBox(new Vector3(0, 1.3f, -0.3f), new Vector3(0.6f, 0.2f, 0.6f), HammerOrange)
            .ToMesh("Hammer post"));
        var arm = new SceneObject("Arm") { Layer = Layers.Props };
        arm.SetParent(root, false);
        // The arm's origin is the pivot of the stroke, and the mallet hangs 2.2 along it. At 103
        // degrees the mallet is at about 1.3 + 2.2·cos 103° = 0.8 in height and −0.3 + 2.2·sin
        // 103° = 1.84 in front. Changing the pivot, the arm length or the angle moves the point of
        // impact, so they must be tuned together.
        arm.Transform.LocalPosition = new Vector3(0, 1.3f, -0.3f);
        Visual(arm, "Shaft", new MeshBuilder().AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.16f, 2.2f, 0.16f), Color.FromBytes(120, 80, 40)).ToMesh("Hammer shaft"));
        var head = new SceneObject("Mallet") { Tag = "HitScaler", Layer = Layers.Props };
        head.SetParent(arm, false);
        head.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        var body = head.AddComponent<Rigidbody>();
        // The arm's animation carries the mallet, so the body is kinematic and without gravity; a
        // dynamic body would be pulled away from the arm by forces and contacts.
        body.Motion = Motion.Kinematic;
        body.UseGravity = false;
        Box(head, Vector3.Zero, new Vector3(1.2f, 0.8f, 0.8f), trigger: false);
        Visual(head, "Mesh", new MeshBuilder()
            .AddBox(Vector3.Zero, new Vector3(1.2f, 0.8f, 0.8f), HammerOrange)
            .AddBox(new Vector3(0, 0, 0), new Vector3(1.26f, 0.2f, 0.84f), Color.FromBytes(200, 40, 40))
            .ToMesh("Mallet"));
        var anim = root.AddComponent<Animator>();
        // Raised, leaning back a little; the stroke brings the mallet down onto the next cell.
        anim.AddState(AnimationClip.Build("HitScalerIdle", 0.3f).Rotate("1", new Vector3(-15, 0, 0), new Vector3(-15, 0, 0)));
        // One stroke takes a second: down by 0.35, held until 0.55, back up by 1.0. It ends at the
        // −15 degrees it starts from, so the loop has no jump while the button stays held.
        anim.AddState(AnimationClip.Build("HitScalerSwing", 1.0f)
            .Rotate("1", new Vector3(-15, 0, 0), new Vector3(103, 0, 0), 0, 0.35f)
            .Rotate("1", new Vector3(103, 0, 0), new Vector3(103, 0, 0), 0.35f, 0.55f)
            .Rotate("1", new Vector3(103, 0, 0), new Vector3(-15, 0, 0), 0.55f, 1.0f, Ease.Smooth)
            .Loop());
        anim.DefaultState = "HitScalerIdle";
        anim.AddTransition("HitScalerButtonClicked", true, "HitScalerSwing");
        anim.AddTransition("HitScalerButtonClicked", false, "HitScalerIdle");
        return root;
    }

    /// <summary>
    /// The number of colours also sets the size of PadMeshes and the point where Teleporter starts
    /// to repeat, so a colour can be added here alone.
    /// </summary>
    private static readonly Color[] PadColours =
    {
        Color.FromBytes(30, 210, 255), Color.FromBytes(255, 80, 200), Color.FromBytes(120, 230, 60), Color.FromBytes(255, 170, 30),
    };

    /// <summary>
    /// One slot per colour, null until the first teleporter of that colour is built.
    /// </summary>
    private static readonly (Mesh Pad, Mesh Swirl, Mesh Landing)?[] PadMeshes = new (Mesh, Mesh, Mesh)?[PadColours.Length];

    /// <summary>
    /// The colour is baked into the vertices, so a set of meshes belongs to one tone and cannot be
    /// shared between tones.
    /// </summary>
    private static (Mesh Pad, Mesh Swirl, Mesh Landing) TeleporterMeshes(Color colour) => (
        new MeshBuilder()
            .Add(Primitives.Cylinder(), new Vector3(0, 0.06f, 0), Quaternion.Identity, new Vector3(1.6f, 0.12f, 1.6f), Steel)
            .Add(Primitives.Cylinder(), new Vector3(0, 0.13f, 0), Quaternion.Identity, new Vector3(1.2f, 0.02f, 1.2f), colour)
            .ToMesh("Teleporter pad"),
        new MeshBuilder()
            .Add(Ring(), Vector3.Zero, Quaternion.Identity, new Vector3(1.1f, 0.6f, 1.1f), colour)
            .AddBox(new Vector3(0.4f, 0, 0), new Vector3(0.3f, 0.06f, 0.1f), Color.White)
            .AddBox(new Vector3(-0.4f, 0, 0), new Vector3(0.3f, 0.06f, 0.1f), Color.White)
            .ToMesh("Teleporter swirl"),
        new MeshBuilder()
            .Add(Ring(), new Vector3(0, 0.04f, 0), Quaternion.Identity, new Vector3(1.4f, 0.4f, 1.4f), colour)
            .Add(Primitives.Cylinder(), new Vector3(0, 0.01f, 0), Quaternion.Identity, new Vector3(1.3f, 0.01f, 1.3f), colour.WithAlpha(0.5f))
            .ToMesh("Teleport target"));

    /// <summary>
    /// A teleporter pad (trigger, <see cref="Teleport"/>) and its landing ring. The ring is returned as the
    /// pad's destination; its colour pairs it with the pad (<paramref name="index"/> picks the colour).
    /// </summary>
    public static (SceneObject Pad, SceneObject Landing) Teleporter(int index, Vector3 offset)
    {
        // The colours repeat after four teleporters: index 4 gives tone 0 again. The index must
        // not be negative, since the remainder would then be negative too and fall outside the
        // arrays; BuildTeleport passes a list count.
        int tone = index % PadColours.Length;
        var colour = PadColours[tone];
        var meshes = PadMeshes[tone] ??= TeleporterMeshes(colour);
        var pad = new SceneObject("Teleporter") { Layer = Layers.Props };
        Box(pad, new Vector3(0, 0.5f, 0), new Vector3(1.0f, 1.0f, 1.0f), trigger: true);
        Visual(pad, "Pad", meshes.Pad);
        // The swirl has to follow the pad mesh as child 1, the child the clip spins and bobs. The
        // clip rises for the first half and sinks for the second, ending at the height it began
        // with.
        var swirl = Visual(pad, "Swirl", meshes.Swirl, unlit: true);
        swirl.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var anim = pad.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("TeleporterSpin", 1.5f)
            .Rotate("1", Vector3.Zero, new Vector3(0, 360, 0))
            .Move("1", new Vector3(0, 0.25f, 0), new Vector3(0, 0.9f, 0), 0, 0.75f, Ease.Smooth)
            .Move("1", new Vector3(0, 0.9f, 0), new Vector3(0, 0.25f, 0), 0.75f, 1.5f, Ease.Smooth)
            .Loop());

        var landing = new SceneObject("TeleportTarget") { Layer = Layers.Props };
        Visual(landing, "Ring", meshes.Landing, unlit: true);
        var tp = pad.AddComponent<Teleport>();
        // The pad refers to the landing's Transform, not to a position, so the caller may place
        // the two afterwards. Pad and landing have to come from the same call, and both need
        // placing.
        tp.tpLoc = landing.Transform;
        tp.posOffset = offset;
        return (pad, landing);
    }

    /// <summary>
    /// A breakable wall block in the level's wall colour (<see cref="WallBreak"/>, solid, on the obstacle layer);
    /// <see cref="TemplatePaths.BreakableWall.Pieces"/> holds its pieces, tagged "WallCubes", inactive until it breaks.
    /// </summary>
    public static SceneObject BreakableWall(Color wall) => Cached("BreakableWall", wall, () =>
    {
        // Runs only on the first request for a wall colour; later calls return the same template.
        // Changing a returned object would therefore change the source of later walls of that
        // colour.
        var root = new SceneObject("BreakableWall") { Layer = Layers.Obstacle };
        float h = LevelBuilder.WallHeight;
        var cracked = Color.Lerp(wall, Color.White, 0.18f);
        var look = new MeshBuilder().AddBox(new Vector3(0, h / 2, 0), new Vector3(1.96f, h, 1.96f), cracked);
        // Brick joints and a zig-zag crack tell it apart from the solid walls.
        var joint = Color.Lerp(wall, Color.Black, 0.35f);
        // Three joints, at a quarter, half and three quarters of the height. They are 2.0 wide
        // against the block's 1.96, so they stand out by 0.02 on each side instead of sharing its
        // faces.
        for (int i = 1; i < 4; i++)
            look.AddBox(new Vector3(0, i * h / 4, 0), new Vector3(2.0f, 0.05f, 2.0f), joint);
        var crack = Color.FromBytes(30, 26, 30);
        look.AddBox(new Vector3(-0.3f, h + 0.01f, 0.3f), new Vector3(0.9f, 0.03f, 0.1f), crack, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f))
            .AddBox(new Vector3(0.3f, h + 0.01f, -0.2f), new Vector3(0.9f, 0.03f, 0.1f), crack, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f))
            .AddBox(new Vector3(0, h + 0.01f, 0), new Vector3(1.2f, 0.03f, 0.1f), crack, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.2f))
            .AddBox(new Vector3(0, h + 0.02f, 0), new Vector3(1.96f, 0.02f, 1.96f), Color.Lerp(wall, Color.White, 0.35f));
        // The intact block's mesh, renderer and collider sit on the root itself, which leaves
        // Rubble as its only child.
        root.AddComponent<MeshFilter>().Mesh = look.ToMesh("Breakable wall");
        root.AddComponent<MeshRenderer>();
        Box(root, new Vector3(0, h / 2, 0), new Vector3(LevelFile.CellSize, h, LevelFile.CellSize), trigger: false);
        root.AddComponent<WallBreak>();

        // The names come from TemplatePaths through nameof, so renaming a member there renames the
        // object with it and the two cannot drift apart.
        var rubble = new SceneObject(nameof(TemplatePaths.BreakableWall.Rubble)) { Layer = Layers.Props };
        rubble.SetParent(root, false);
        var pieces = new SceneObject(nameof(TemplatePaths.BreakableWall.Pieces)) { Layer = Layers.Props };
        pieces.SetParent(rubble, false);
        var pieceMesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(0.6f, 0.5f, 0.6f), cracked).ToMesh("Wall piece");
        int n = 0;
        // Two layers of four make eight pieces, Piece0 to Piece7, with x and z taking only −1 and
        // 1 to pick a quadrant.
        for (int y = 0; y < 2; y++)
            for (int x = -1; x <= 1; x += 2)
                for (int z = -1; z <= 1; z += 2)
                {
                    var piece = new SceneObject("Piece" + n++) { Tag = "WallCubes", Layer = Layers.Props };
                    piece.SetParent(pieces, false);
                    // The spacing leaves room for any turn about Y: a 0.6 square reaches at most
                    // 0.43 from its centre, and the centres lie 0.45 from the middle planes. The
                    // layers span 0.05 to 0.55 and 0.75 to 1.25, so no two pieces start out
                    // overlapping and get pushed apart.
                    piece.Transform.LocalPosition = new Vector3(x * 0.45f, 0.3f + y * 0.7f, z * 0.45f);
                    // The weights 1, 2 and 3 give each of the eight pieces its own angle, from
                    // −0.9 to 1.8 radians, without using random numbers.
                    piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (x + 2 * z + 3 * y) * 0.3f);
                    var rb = piece.AddComponent<Rigidbody>();
                    rb.Mass = 0.15f;
                    // Sends a piece outward through its own quadrant, with the upper layer rising
                    // at 3 and the lower at 2.
                    rb.Velocity = new Vector3(x * 2.5f, 2f + y, z * 2.5f);
                    rb.Drag = 0.5f;
                    var b = piece.AddComponent<BoxCollider>();
                    b.Size = new Vector3(0.6f, 0.5f, 0.6f);
                    piece.AddComponent<MeshFilter>().Mesh = pieceMesh;
                    piece.AddComponent<MeshRenderer>();
                }
        // Switching the parent off hides all eight pieces at once, and activating this one object
        // brings them back.
        pieces.SetActive(false);
        return root;
    });

    /// <summary>
    /// A roller slide, tagged "RollerSlider", from <paramref name="start"/> (the low end, where the character
    /// steps on) up the map to <paramref name="end"/>: a belt whose arrows run toward +Z.
    /// </summary>
    public static SceneObject RollerSlide(Vector3 start, Vector3 end)
    {
        var root = new SceneObject("RollerSlide") { Tag = "RollerSlider", Layer = Layers.Props };
        float cs = LevelFile.CellSize;
        // The two points are cell centres, so one cell is added to cover the outer halves. With a
        // cell size of 2, a slide of three cells has centres 4 apart and a length of 6; a single
        // cell gives 2. The end must not lie below the start in Z, and X is taken from the start
        // alone, so both must share a column.
        float length = end.Z - start.Z + cs;
        root.Transform.LocalPosition = new Vector3(start.X, 0, (start.Z + end.Z) / 2);
        Box(root, new Vector3(0, 0.6f, 0), new Vector3(1.5f, 1.2f, length - 0.3f), trigger: true);
        var belt = new MeshBuilder()
            .AddBox(new Vector3(0, 0.03f, 0), new Vector3(1.8f, 0.06f, length - 0.05f), Belt)
            .AddBox(new Vector3(-0.88f, 0.09f, 0), new Vector3(0.08f, 0.12f, length - 0.05f), Chevron)
            .AddBox(new Vector3(0.88f, 0.09f, 0), new Vector3(0.08f, 0.12f, length - 0.05f), Chevron);
        for (float z = -length / 2 + 0.5f; z < length / 2 - 0.2f; z += 0.5f)
            belt.Add(Primitives.Cylinder(8), new Vector3(0, 0.07f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(0.1f, 1.6f, 0.1f), Color.FromBytes(110, 116, 140));
        Visual(root, "Belt", belt.ToMesh("Roller belt"));
        // The arrows are a mesh of their own and child 1, so RollerRun can slide them toward +Z
        // over a belt that stays still.
        var arrows = new MeshBuilder();
        for (float z = -length / 2 + 0.6f; z < length / 2 - 0.6f; z += 1f)
        {
            arrows.AddBox(new Vector3(-0.2f, 0.1f, z), new Vector3(0.12f, 0.02f, 0.6f), Chevron, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
            arrows.AddBox(new Vector3(0.2f, 0.1f, z), new Vector3(0.12f, 0.02f, 0.6f), Chevron, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4));
        }
        Visual(root, "Arrows", arrows.ToMesh("Roller arrows"), unlit: true);
        var anim = root.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("RollerRun", 0.5f).Move("1", new Vector3(0, 0, -0.25f), new Vector3(0, 0, 0.25f)).Loop());
        return root;
    }

    /// <summary>
    /// The kill volume under the whole level (<see cref="Boundries"/>): everything that drops through a hole or
    /// off an edge lands in it.
    /// </summary>
    public static SceneObject Boundary(float width, float depth)
    {
        var root = new SceneObject("Boundary") { Layer = Layers.Props };
        root.AddComponent<Boundries>();
        // The volume reaches from 5.5 to 2.5 below the floor and 20 units past the given size on
        // each side: a width of 30 becomes 70. The margin catches bodies that fly outward as they
        // fall.
        Box(root, new Vector3(0, -4f, 0), new Vector3(width + 40, 3f, depth + 40), trigger: true);
        return root;
    }

    private static void BuildSlide(LevelBuildContext ctx, Cell c)
    {
        var f = ctx.File;
        // A column of '^' is one slide, built from its lowest cell: one volume, so walking along it never
        // leaves one piece before entering the next.
        if (f.At(new Cell(c.Col, c.Row + 1)) == '^') return;
        // Climbs to the topmost '^' of the unbroken run. With '^' in rows 4, 5 and 6, the calls
        // for 4 and 5 have already returned because a '^' lies below them, and the call for 6
        // stops with top at 4. Rows are read past the map's edge too, so At has to answer there
        // with something other than '^'.
        int top = c.Row;
        while (f.At(new Cell(c.Col, top - 1)) == '^') top--;
        var above = new Cell(c.Col, top - 1);
        // Reports the blocked end at the top cell, then goes on to build the slide.
        if (f.At(above) == '#' || f.At(above) == 'J' || f.At(above) == 'B')
            ctx.Error(f.SpotOf(new Cell(c.Col, top)), $"the roller slide ending at {c.Col},{top} runs into a wall; leave open floor above its top cell");
        var slide = RollerSlide(ctx.World(c), ctx.World(new Cell(c.Col, top)));
        slide.SetParent(ctx.Root, false);
    }

    private static void BuildLaser(LevelBuildContext ctx, LevelEntity e)
    {
        var from = e.Cell("from");
        var to = e.Cell("to");
        float height = e.Number("height", BeamHeight);
        if (from == to) ctx.Error(e.Values("to")![0].Spot, "the laser's two posts are on the same cell; expected two different cells");
        var button = e.OptionalCell("button");
        bool reverse = e.Flag("reverse");
        // Without a button the laser is only written down, in world positions, and FinishMachines
        // builds it.
        if (button == null)
        {
            if (reverse) ctx.Error(e.Arguments.First(a => a.Name == "reverse").Spot, "'reverse' needs a 'button' that turns the laser off");
            // Built last, so the switched laser comes first among the objects tagged Laser.
            Shared<List<PlainLaser>>(ctx, PlainLasersKey).Add(new PlainLaser(ctx.World(from), ctx.World(to), height));
            return;
        }
        if (ctx.Shared.ContainsKey(SwitchedLaserKey))
        {
            ctx.Error(e.Spot, "a level holds one laser with a button (its button switches the first laser it finds); make this one a plain laser without 'button'");
            return;
        }
        // Claimed before the button's cell is checked, so a second laser with a button is still
        // reported when the first one fails that check.
        ctx.Shared[SwitchedLaserKey] = e;
        if (!RequireOpen(ctx, e, "button", button.Value)) return;
        var kind = reverse ? LaserSwitch.Reverse : LaserSwitch.Forward;
        var laser = Laser(reverse ? "LaserReverse" : "Laser", ctx.World(from), ctx.World(to), kind, height);
        laser.SetParent(ctx.Root, false);
        Place(ctx, LaserButton(), button.Value);
        CheckLaserLevel(ctx, e, reverse);
    }

    private static void CheckLaserLevel(LevelBuildContext ctx, LevelEntity e, bool reverse)
    {
        // The number comes from the file name: "level12" gives 12. NumberStyles.None accepts
        // digits only and the prefix is case-sensitive, so names such as "level-3", "Level3" or
        // plain "level" leave without a check, and a level under another name may hold either
        // kind.
        var name = Path.GetFileNameWithoutExtension(ctx.File.FileName);
        if (!name.StartsWith("level", StringComparison.Ordinal) ||
            !int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return;
        var allowed = reverse ? LevelNumbers.ReverseLaserLevels : LevelNumbers.ForwardLaserLevels;
        if (allowed.Contains(n)) return;
        ctx.Error(e.Spot, reverse
            ? $"a reverse laser stands only on levels {string.Join(", ", LevelNumbers.ReverseLaserLevels)}, whose sound rules drive its hum; this is level {n}"
            : $"a laser with a button (not reverse) stands only on levels {string.Join(", ", LevelNumbers.ForwardLaserLevels)}; this is level {n} (use a plain laser without 'button')");
    }

    private static void BuildFan(LevelBuildContext ctx, LevelEntity e)
    {
        if (ctx.Shared.ContainsKey(FanKey))
        {
            ctx.Error(e.Spot, "a level holds one fan (its button switches the first fan it finds)");
            return;
        }
        ctx.Shared[FanKey] = e;
        var at = e.Cell("at");
        var button = e.Cell("button");
        var area = e.Cells("area");
        // The argument type allows any number of cells, so the count has to be checked here before
        // both corners are read.
        if (area.Count != 2)
        {
            ctx.Error(e.Values("area")![0].Spot, $"'area' takes two cells (opposite corners), found {area.Count}");
            return;
        }
        // The single | evaluates both sides, so both cells are checked even when the first is
        // refused; || would skip the second check.
        if (!RequireOpen(ctx, e, "at", at) | !RequireOpen(ctx, e, "button", button)) return;
        bool alongX = e.Word("blow", "right") == "right";
        bool running = e.Flag("running");
        // Any two opposite corners will do. Cells 5,2 and 3,6 become columns 3 to 5 and rows 2 to
        // 6.
        int c0 = Math.Min(area[0].Col, area[1].Col), c1 = Math.Max(area[0].Col, area[1].Col);
        int r0 = Math.Min(area[0].Row, area[1].Row), r1 = Math.Max(area[0].Row, area[1].Row);
        if (at.Col >= c0 && at.Col <= c1 && at.Row >= r0 && at.Row <= r1)
            ctx.Error(e.Values("at")![0].Spot, $"the fan at {at} stands inside its own area {c0},{r0} to {c1},{r1}");
        float half = LevelFile.CellSize / 2;
        // Rows count down the map while world Z grows up it, so the highest row gives the smallest
        // Z. The half cell then moves the bounds from cell centres to cell edges: with a cell size
        // of 2, a single cell centred on X 4 spans 3 to 5.
        var a = ctx.World(new Cell(c0, r1));
        var b = ctx.World(new Cell(c1, r0));
        var min = new Vector3(a.X - half, 0, a.Z - half);
        var max = new Vector3(b.X + half, 0, b.Z + half);
        var fan = Fan(alongX ? 90 : 180, running);
        fan.Transform.LocalPosition = ctx.World(at);
        fan.SetParent(ctx.Root, false);
        // The same running flag goes to the fan and its volume, so turning blades start with a
        // trigger and still blades with a solid volume.
        FanVolume(alongX, min, max, running).SetParent(ctx.Root, false);
        Place(ctx, FanButton(), button);
    }

    private static void BuildHammer(LevelBuildContext ctx, LevelEntity e)
    {
        var at = e.Cell("at");
        var button = e.Cell("button");
        if (!RequireOpen(ctx, e, "at", at) | !RequireOpen(ctx, e, "button", button)) return;
        // The heading turns the machine and the step names the cell it hits, so the two must
        // describe the same direction. A hammer at 4,3 facing right gets 90 degrees and the target
        // 5,3. Up is row −1.
        var (heading, step) = e.Word("facing", "up") switch
        {
            "down" => (180f, new Cell(0, 1)),
            "left" => (270f, new Cell(-1, 0)),
            "right" => (90f, new Cell(1, 0)),
            _ => (0f, new Cell(0, -1)),
        };
        var target = new Cell(at.Col + step.Col, at.Row + step.Row);
        // Only a wall or a hole is reported; a target cell with any other symbol passes.
        char s = ctx.File.At(target);
        if (s == '#' || s == ' ')
            ctx.Error(e.Values("facing")![0].Spot, $"the hammer at {at} would strike {target}, which is {(s == '#' ? "a wall" : "a hole")}; expected it to face a floor cell");
        if (ctx.Shared.ContainsKey(HammerKey))
            ctx.Error(e.Spot, "a level holds one hammer (its button swings the first hammer it finds)");
        ctx.Shared[HammerKey] = e;
        var hammer = HitScaler(heading);
        hammer.Transform.LocalPosition = ctx.World(at);
        hammer.SetParent(ctx.Root, false);
        Place(ctx, HammerButton(), button);
    }

    private static void BuildTeleport(LevelBuildContext ctx, LevelEntity e)
    {
        var at = e.Cell("at");
        var to = e.Cell("to");
        if (!RequireOpen(ctx, e, "at", at) | !RequireOpen(ctx, e, "to", to)) return;
        var o = e.Numbers("offset", 0, 0.1f, 0);
        // The count before adding is this teleporter's index and so picks its colour: the third
        // gets index 2. A line refused above has not been added and uses up no colour.
        var list = Shared<List<TeleportLine>>(ctx, TeleportsKey);
        var (pad, landing) = Teleporter(list.Count, o.Length == 3 ? new Vector3(o[0], o[1], o[2]) : new Vector3(0, 0.1f, 0));
        list.Add(new TeleportLine(at, to, e));
        ctx.Place(pad, at);
        ctx.Place(landing, to);
    }

    private static void FinishMachines(LevelBuildContext ctx)
    {
        // The key is missing when the level has no plain laser. The names run LaserBeam,
        // LaserBeam2, LaserBeam3, because n has already been raised when the number is written.
        if (ctx.Shared.TryGetValue(PlainLasersKey, out var plain))
        {
            int n = 0;
            foreach (var (from, to, height) in (List<PlainLaser>)plain)
                Laser(n++ == 0 ? "LaserBeam" : "LaserBeam" + n.ToString(CultureInfo.InvariantCulture), from, to, LaserSwitch.Always, height)
                    .SetParent(ctx.Root, false);
        }

        if (ctx.Shared.TryGetValue(TeleportsKey, out var tps))
        {
            var list = (List<TeleportLine>)tps;
            // A destination may be the pad of a later line, so this test has to wait for the full
            // list. With pads at 2,3 going to 5,5 and at 5,5 going to 1,1, the first line is
            // reported. A teleporter is compared with itself as well, which catches one that leads
            // to its own pad.
            foreach (var t in list)
            {
                bool ontoPad = false;
                foreach (var o in list) ontoPad |= o.At == t.To;
                if (ontoPad)
                    ctx.Error(t.Line.Values("to")![0].Spot, $"the destination {t.To} is a teleporter pad; the character would be sent on at once (land next to the pad)");
            }
        }
    }

    // Classes rather than tuples: lists of classes share code the runtime already has, which matters on the
    // first build of every level.
    private sealed record PlainLaser(Vector3 From, Vector3 To, float Height);

    /// <summary>
    /// Keeps the level line next to the cells so that FinishMachines can point its error at the
    /// 'to' value.
    /// </summary>
    private sealed record TeleportLine(Cell At, Cell To, LevelEntity Line);
}
