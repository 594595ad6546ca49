using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Content;

/// <summary>
/// The guard template. Root: tag "Enemy", a frozen-rotation body with a capsule, and the patrol, body and
/// vision behaviours. Child 0 "Body" carries the animator ("EnemyIdle", "EnemyMoving", "Enemy_Die"); its child 0
/// is the vision cone drawn at the root's origin, with the ray-switched sensor under it (the parts named after
/// <see cref="TemplatePaths.Enemy"/>); its child 1 is the model. Child 1 of the root is the alert mark, hidden until
/// the guard catches the character.
/// </summary>
public static class Enemies
{
    /// <summary>How far the root's origin (and so the cone) floats above the floor it stands on.</summary>
    public const float EyeLevel = 0.1f;

    /// <summary>The cone: a saturated red that stays readable over the pale floors and every sky colour.</summary>
    public static readonly Color ConeColour = Color.FromBytes(226, 30, 36).WithAlpha(0.48f);

    /// <summary>The cone's rim: a solid dark red band, so where a guard looks ends plainly on every floor.</summary>
    public static readonly Color ConeEdgeColour = Color.FromBytes(140, 0, 16);

    /// <summary>The cone's bright half of a flash once its guard has seen the character.</summary>
    public static readonly Color ConeFlashColour = Color.FromBytes(255, 236, 110).WithAlpha(0.72f);

    /// <summary>How high above the root's origin the alert mark floats: clear of the cap, under no wall top.</summary>
    public const float AlertMarkHeight = 2.5f;

    private static readonly Color MarkSign = Color.FromBytes(255, 214, 40);
    private static readonly Color MarkBadge = Color.FromBytes(170, 12, 24);
    private static readonly Color Uniform = Color.FromBytes(48, 58, 104);
    private static readonly Color Trim = Color.FromBytes(28, 32, 56);
    private static readonly Color Face = Color.FromBytes(236, 196, 160);
    private static readonly Color Badge = Color.FromBytes(255, 205, 60);
    private static readonly Color Eye = Color.FromBytes(20, 20, 28);

    private static SceneObject? template;
    private static readonly object Gate = new();

    /// <summary>Masks the guards see with: the character is the target; walls, jails and crates hide it.</summary>
    public static int TargetMask => Layers.Mask(Layers.Player);
    public static int ObstacleMask => Layers.Mask(Layers.Obstacle);

    /// <summary>The guard template (cached; clone it with <see cref="SceneObject.CloneTemplate"/>).</summary>
    public static SceneObject Template()
    {
        lock (Gate) return template ??= Build();
    }

    private static SceneObject Build()
    {
        var root = new SceneObject("Enemy") { Tag = "Enemy", Layer = Layers.Enemy };
        var body = root.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        body.Mass = 4f;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.7f;
        // The capsule reaches below the origin, so the body rests with its origin a little above the floor:
        // the cone's rays then meet walls squarely instead of grazing their bottom faces.
        capsule.Center = new Vector3(0, capsule.Height / 2 - EyeLevel, 0);

        var bodyObj = new SceneObject(nameof(TemplatePaths.Enemy.Body)) { Layer = Layers.Enemy };
        bodyObj.SetParent(root, false);

        var cone = new SceneObject(nameof(TemplatePaths.Enemy.ViewVisualisation)) { Layer = Layers.Enemy };
        cone.SetParent(bodyObj, false);
        var filter = cone.AddComponent<MeshFilter>();
        var look = cone.AddComponent<MeshRenderer>();
        look.Color = ConeColour;
        look.OutlineColor = ConeEdgeColour;
        look.OutlineWidth = 0.09f;
        look.Translucent = true;
        look.Unlit = true;

        var sensor = new SceneObject(nameof(TemplatePaths.Enemy.ViewSensor)) { Layer = Layers.Enemy };
        sensor.SetParent(cone, false);
        var sensorVolume = sensor.AddComponent<SphereCollider>();
        sensorVolume.IsTrigger = true;
        sensorVolume.Radius = 0.3f;
        sensorVolume.Center = new Vector3(0, 0.9f, 0);

        var model = new SceneObject("Model") { Layer = Layers.Enemy };
        model.SetParent(bodyObj, false);
        model.Transform.LocalPosition = new Vector3(0, -EyeLevel, 0);
        model.AddComponent<MeshFilter>().Mesh = BuildMesh();
        model.AddComponent<MeshRenderer>().CastsShadow = true;

        AddAnimations(bodyObj);

        // Beside the body, not under it: the body's animator would bob the sign and topple it with the guard.
        var mark = new SceneObject(nameof(TemplatePaths.Enemy.AlertMark)) { Layer = Layers.Enemy };
        mark.SetParent(root, false);
        mark.Transform.LocalPosition = new Vector3(0, AlertMarkHeight, 0);
        mark.AddComponent<MeshFilter>().Mesh = BuildAlertMark();
        mark.AddComponent<MeshRenderer>().Unlit = true;
        mark.SetActive(false);

        root.AddComponent<Enemy>();
        root.AddComponent<EnemyMovement>().speed = 2f;
        var eyes = root.AddComponent<FieldOfView>();
        eyes.viewRadius = 6f;
        eyes.viewAngle = 90f;
        eyes.meshResolution = 0.5f;
        eyes.edgeResolveIterations = 4;
        eyes.edgeDstThreshold = 0.5f;
        eyes.targetMask = TargetMask;
        eyes.obstacleMask = ObstacleMask;
        eyes.viewMeshFilter = filter;
        var alert = root.AddComponent<GuardAlert>();
        alert.mark = mark;
        alert.cone = look;
        alert.flashColor = ConeFlashColour;
        return root;
    }

    private static void AddAnimations(SceneObject bodyObj)
    {
        // Paths are below the body: "1" is the model, so the cone at "0" never bobs or falls over.
        var anim = bodyObj.AddComponent<Animator>();
        anim.AddState(AnimationClip.Build("EnemyIdle", 1.8f)
            .Scale("1", Vector3.One, new Vector3(1.03f, 0.97f, 1.03f), 0, 0.9f, Ease.Smooth)
            .Scale("1", new Vector3(1.03f, 0.97f, 1.03f), Vector3.One, 0.9f, 1.8f, Ease.Smooth)
            .Move("1", new Vector3(0, -EyeLevel, 0), new Vector3(0, -EyeLevel, 0))
            .Rotate("1", Vector3.Zero, Vector3.Zero)
            .Loop());
        anim.AddState(AnimationClip.Build("EnemyMoving", 0.5f)
            .Move("1", new Vector3(0, -EyeLevel, 0), new Vector3(0, 0.1f - EyeLevel, 0), 0, 0.125f, Ease.Smooth)
            .Move("1", new Vector3(0, 0.1f - EyeLevel, 0), new Vector3(0, -EyeLevel, 0), 0.125f, 0.25f, Ease.Smooth)
            .Move("1", new Vector3(0, -EyeLevel, 0), new Vector3(0, 0.1f - EyeLevel, 0), 0.25f, 0.375f, Ease.Smooth)
            .Move("1", new Vector3(0, 0.1f - EyeLevel, 0), new Vector3(0, -EyeLevel, 0), 0.375f, 0.5f, Ease.Smooth)
            .Rotate("1", new Vector3(0, 0, -5), new Vector3(0, 0, 5), 0, 0.25f, Ease.Smooth)
            .Rotate("1", new Vector3(0, 0, 5), new Vector3(0, 0, -5), 0.25f, 0.5f, Ease.Smooth)
            .Scale("1", Vector3.One, Vector3.One)
            .Loop());
        anim.AddState(AnimationClip.Build("Enemy_Die", 0.5f)
            .Rotate("1", Vector3.Zero, new Vector3(90, 0, 0), 0, 0.5f, Ease.Smooth)
            .Move("1", new Vector3(0, -EyeLevel, 0), new Vector3(0, 0.3f - EyeLevel, 0.1f), 0, 0.5f)
            .Scale("1", Vector3.One, Vector3.One)
            .Tint("1", Color.White, Color.FromBytes(150, 160, 200), 0, 0.5f));
        anim.DefaultState = "EnemyIdle";
    }

    /// <summary>
    /// A yellow "!" on a dark red disc, drawn in the plane facing -Z: the alert turns it to the camera, so
    /// it reads upright whichever way the guard stands.
    /// </summary>
    private static Mesh BuildAlertMark()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Cylinder(), new Vector3(0, 0, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            new Vector3(1.25f, 0.05f, 1.25f), MarkBadge);
        b.AddBox(new Vector3(0, 0.13f, -0.02f), new Vector3(0.24f, 0.58f, 0.06f), MarkSign);
        b.AddBox(new Vector3(0, -0.34f, -0.02f), new Vector3(0.24f, 0.2f, 0.06f), MarkSign);
        return b.ToMesh("Alert Mark");
    }

    private static Mesh BuildMesh()
    {
        var b = new MeshBuilder();
        // A stocky guard: boots, a uniform with a belt and badge, a face toward +Z (where it looks) and a cap.
        b.AddBox(new Vector3(-0.17f, 0.08f, 0.04f), new Vector3(0.2f, 0.16f, 0.34f), Trim);
        b.AddBox(new Vector3(0.17f, 0.08f, 0.04f), new Vector3(0.2f, 0.16f, 0.34f), Trim);
        b.Add(Primitives.Capsule(0.4f, 1.05f), new Vector3(0, 0.62f, 0), Quaternion.Identity, Vector3.One, Uniform);
        b.Add(Primitives.Cylinder(), new Vector3(0, 0.55f, 0), Quaternion.Identity, new Vector3(0.84f, 0.08f, 0.84f), Trim);
        b.AddBox(new Vector3(0.16f, 0.85f, 0.38f), new Vector3(0.12f, 0.12f, 0.04f), Badge);
        float headY = 1.3f;
        b.Add(Primitives.Sphere(), new Vector3(0, headY, 0), Quaternion.Identity, new Vector3(0.56f, 0.52f, 0.52f), Face);
        b.Add(Primitives.Sphere(Characters.SmallRings, Characters.SmallSegments), new Vector3(-0.11f, headY + 0.03f, 0.24f), Quaternion.Identity, new Vector3(0.08f, 0.1f, 0.05f), Eye);
        b.Add(Primitives.Sphere(Characters.SmallRings, Characters.SmallSegments), new Vector3(0.11f, headY + 0.03f, 0.24f), Quaternion.Identity, new Vector3(0.08f, 0.1f, 0.05f), Eye);
        b.AddBox(new Vector3(0, headY + 0.12f, 0.2f), new Vector3(0.34f, 0.04f, 0.04f), Eye);
        b.Add(Primitives.Cylinder(), new Vector3(0, headY + 0.24f, 0), Quaternion.Identity, new Vector3(0.6f, 0.16f, 0.6f), Trim);
        b.AddBox(new Vector3(0, headY + 0.18f, 0.3f), new Vector3(0.5f, 0.05f, 0.26f), Trim);
        b.AddBox(new Vector3(0, headY + 0.26f, 0.28f), new Vector3(0.12f, 0.1f, 0.03f), Badge);
        return b.ToMesh("Guard");
    }
}
