/*
 * Turns a skin number into a player object ready for cloning, and into two pictures of it.
 * BuildTemplate reads the skin's row in Skins and sets up the physics, the Model and Mesh nodes
 * and the animator, while BuildMesh merges coloured primitives into one mesh. Pictures passes each
 * template to CharacterPictures, once per pose. Templates and pictures are built on first request
 * and kept in static fields under the lock on Cache, so callers share them and must clone a
 * template before changing it.
 */
using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Content;

/// <summary>
/// The fifteen playable characters ("Player/0" … "Player/14"), built from primitives: a body, a head with
/// eyes, and a hat or accessory per skin. Also their shop and result pictures, rendered from the models.
/// </summary>
public static class Characters
{
    /// <summary>
    /// Sizes Cache and bounds the loops in Pictures, so it must equal the number of rows in Skins.
    /// With fewer rows Pictures would index past the table; a row beyond Count could never get a
    /// template.
    /// </summary>
    public const int Count = 15;

    /// <summary>
    /// Tessellation of the small round parts (eyes, knobs, ears): they cover a few pixels, where a coarse
    /// sphere looks the same as a fine one at a quarter of the triangles.
    /// </summary>
    public const int SmallRings = 6, SmallSegments = 12;

    /// <summary>
    /// Selects the case in BuildMesh that adds the accessory. None has no case, so the head stays
    /// bare, and a new value without a case would do the same without any error.
    /// </summary>
    private enum Hat { None, Cap, TopHat, Party, Crown, Antenna, Bunny, Headband, Cat, Horns, Halo, Beanie, Backpack, Mohawk, Bow }

    /// <summary>
    /// Width and Height are multipliers around 1. Height stretches the body, raises the head and
    /// also lengthens the collider, while Width changes only the mesh, so wide and narrow skins
    /// collide alike.
    /// </summary>
    private sealed record Skin(string Name, Color Body, Color Trim, Hat Hat, float Width, float Height);

    /// <summary>
    /// The position in this table is the skin number, which ShareBanner also relies on when it
    /// picks 7, 0 and 4 (Ninja, Sneaky, Royal). Inserting a row anywhere but at the end renumbers
    /// the ones after it.
    /// </summary>
    private static readonly Skin[] Skins =
    {
        new("Sneaky", Color.FromBytes(255, 140, 66), Color.FromBytes(40, 44, 70), Hat.None, 1.0f, 1.0f),
        new("Rookie", Color.FromBytes(70, 150, 255), Color.FromBytes(255, 80, 80), Hat.Cap, 1.0f, 1.0f),
        new("Gent", Color.FromBytes(90, 96, 120), Color.FromBytes(30, 30, 36), Hat.TopHat, 0.95f, 1.05f),
        new("Party", Color.FromBytes(255, 110, 180), Color.FromBytes(255, 220, 60), Hat.Party, 1.05f, 0.95f),
        new("Royal", Color.FromBytes(150, 90, 230), Color.FromBytes(255, 205, 50), Hat.Crown, 1.0f, 1.0f),
        new("Bot", Color.FromBytes(170, 180, 195), Color.FromBytes(255, 60, 60), Hat.Antenna, 1.1f, 1.0f),
        new("Bunny", Color.FromBytes(245, 245, 250), Color.FromBytes(255, 160, 190), Hat.Bunny, 0.95f, 0.95f),
        new("Ninja", Color.FromBytes(40, 42, 52), Color.FromBytes(230, 50, 50), Hat.Headband, 0.95f, 1.05f),
        new("Kitty", Color.FromBytes(255, 196, 90), Color.FromBytes(120, 70, 30), Hat.Cat, 1.0f, 0.95f),
        new("Imp", Color.FromBytes(220, 60, 60), Color.FromBytes(250, 240, 220), Hat.Horns, 1.0f, 1.0f),
        new("Angel", Color.FromBytes(250, 250, 235), Color.FromBytes(255, 215, 70), Hat.Halo, 1.0f, 1.0f),
        new("Cosy", Color.FromBytes(80, 190, 140), Color.FromBytes(255, 250, 250), Hat.Beanie, 1.1f, 0.95f),
        new("Hiker", Color.FromBytes(200, 150, 90), Color.FromBytes(60, 120, 70), Hat.Backpack, 1.05f, 1.0f),
        new("Punk", Color.FromBytes(60, 60, 70), Color.FromBytes(60, 255, 120), Hat.Mohawk, 1.0f, 1.05f),
        new("Sweetie", Color.FromBytes(255, 170, 200), Color.FromBytes(220, 40, 90), Hat.Bow, 0.95f, 0.95f),
    };

    /// <summary>
    /// The face colour shared by all skins; it is not the colour of skin number 0.
    /// </summary>
    private static readonly Color Skin0 = Color.FromBytes(255, 224, 189);
    private static readonly Color Eye = Color.FromBytes(25, 25, 35);

    /// <summary>
    /// One slot per skin number, null until that skin is first asked for. The array doubles as the
    /// lock for the picture arrays below.
    /// </summary>
    private static readonly SceneObject?[] Cache = new SceneObject?[Count];

    public static string NameOf(int skin) => Skins[skin].Name;

    /// <summary>The character template of a skin (cached; clone it).</summary>
    public static SceneObject Template(int skin)
    {
        // Pictures calls in here while already holding this lock, which works because a C# lock
        // can be taken again by the thread that owns it.
        lock (Cache)
        {
            return Cache[skin] ??= BuildTemplate(skin);
        }
    }

    private static SceneObject BuildTemplate(int skin)
    {
        var s = Skins[skin];
        var root = new SceneObject("Player") { Tag = "Player", Layer = Layers.Player };
        var body = root.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        body.UseGravity = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.38f;
        // The collider's foot sits at the root's origin: for Gent, 1.3 * 1.05 gives a height of
        // 1.365 and a centre at 0.6825, so a root placed at floor level stands on the floor.
        capsule.Height = 1.3f * s.Height;
        capsule.Center = new Vector3(0, capsule.Height / 2, 0);

        // Model has to be the root's first child, because the clips address it by the path "0" and
        // CharacterPictures fetches it with GetChild(0). The clips move this node and leave the
        // root, with its body and collider, alone.
        var model = new SceneObject("Model");
        model.SetParent(root, false);
        var mesh = new SceneObject("Mesh");
        mesh.SetParent(model, false);
        mesh.AddComponent<MeshFilter>().Mesh = BuildMesh(s);
        mesh.AddComponent<MeshRenderer>().CastsShadow = true;

        CharacterAnimations.Attach(root, model);
        root.AddComponent<PlayerMovement>();
        return root;
    }

    /// <summary>How much larger the character is drawn than its collider.</summary>
    public const float ModelScale = 1.2f;

    /// <summary>
    /// Builds with the soles at y = 0, the point the final scaling grows from, so the enlarged feet
    /// stay on the floor. That scale goes into the vertices; on Model's transform, the clips' Scale
    /// tracks would overwrite it.
    /// </summary>
    private static Mesh BuildMesh(Skin s)
    {
        var b = new MeshBuilder();
        float w = s.Width, h = s.Height;
        // Body: a rounded capsule; feet as two small dark boxes so walking reads from above.
        b.Add(Primitives.Capsule(0.36f * w, 0.95f * h), new Vector3(0, 0.55f * h, 0), Quaternion.Identity, Vector3.One, s.Body);
        b.AddBox(new Vector3(-0.16f, 0.06f, 0.05f), new Vector3(0.18f, 0.12f, 0.3f), s.Trim);
        b.AddBox(new Vector3(0.16f, 0.06f, 0.05f), new Vector3(0.18f, 0.12f, 0.3f), s.Trim);
        // Head with a face towards +Z (the walking direction).
        float headY = 1.15f * h;
        b.Add(Primitives.Sphere(), new Vector3(0, headY, 0), Quaternion.Identity, new Vector3(0.62f * w, 0.58f, 0.58f), Skin0);
        b.Add(Primitives.Sphere(SmallRings, SmallSegments), new Vector3(-0.12f, headY + 0.04f, 0.27f), Quaternion.Identity, new Vector3(0.09f, 0.12f, 0.06f), Eye);
        b.Add(Primitives.Sphere(SmallRings, SmallSegments), new Vector3(0.12f, headY + 0.04f, 0.27f), Quaternion.Identity, new Vector3(0.09f, 0.12f, 0.06f), Eye);
        // Base height for accessories worn on top: 1.15 + 0.27 = 1.42 for a skin of height 1.
        // Headband measures from headY instead, and Backpack from the body's proportions.
        float top = headY + 0.27f;
        switch (s.Hat)
        {
            case Hat.Cap:
                b.Add(Primitives.Sphere(), new Vector3(0, top - 0.04f, 0), Quaternion.Identity, new Vector3(0.6f, 0.3f, 0.6f), s.Trim);
                b.AddBox(new Vector3(0, top - 0.08f, 0.28f), new Vector3(0.42f, 0.05f, 0.3f), s.Trim);
                break;
            case Hat.TopHat:
                b.Add(Primitives.Cylinder(), new Vector3(0, top + 0.2f, 0), Quaternion.Identity, new Vector3(0.38f, 0.45f, 0.38f), s.Trim);
                b.Add(Primitives.Cylinder(), new Vector3(0, top - 0.02f, 0), Quaternion.Identity, new Vector3(0.62f, 0.04f, 0.62f), s.Trim);
                break;
            case Hat.Party:
                b.Add(Primitives.Cone(), new Vector3(0, top + 0.18f, 0), Quaternion.Identity, new Vector3(0.32f, 0.5f, 0.32f), s.Trim);
                break;
            case Hat.Crown:
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5;
                    b.Add(Primitives.Cone(), new Vector3(MathF.Sin(a) * 0.2f, top + 0.08f, MathF.Cos(a) * 0.2f), Quaternion.Identity, new Vector3(0.12f, 0.22f, 0.12f), s.Trim);
                }
                b.Add(Primitives.Cylinder(), new Vector3(0, top - 0.02f, 0), Quaternion.Identity, new Vector3(0.46f, 0.1f, 0.46f), s.Trim);
                break;
            case Hat.Antenna:
                b.Add(Primitives.Cylinder(), new Vector3(0, top + 0.18f, 0), Quaternion.Identity, new Vector3(0.04f, 0.36f, 0.04f), s.Body);
                b.Add(Primitives.Sphere(SmallRings, SmallSegments), new Vector3(0, top + 0.4f, 0), Quaternion.Identity, new Vector3(0.14f, 0.14f, 0.14f), s.Trim);
                break;
            case Hat.Bunny:
                // A positive turn about Z leans a part toward -X, so the opposite signs spread the
                // ears outward, by 0.2 radians or about 11 degrees each. The horns below follow
                // the same rule.
                b.Add(Primitives.Capsule(0.07f, 0.5f, SmallSegments, SmallRings / 2), new Vector3(-0.12f, top + 0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f), Vector3.One, s.Body);
                b.Add(Primitives.Capsule(0.07f, 0.5f, SmallSegments, SmallRings / 2), new Vector3(0.12f, top + 0.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f), Vector3.One, s.Body);
                break;
            case Hat.Headband:
                b.Add(Primitives.Cylinder(), new Vector3(0, headY + 0.14f, 0), Quaternion.Identity, new Vector3(0.64f, 0.08f, 0.6f), s.Trim);
                b.AddBox(new Vector3(0, headY + 0.1f, -0.34f), new Vector3(0.08f, 0.06f, 0.26f), s.Trim);
                break;
            case Hat.Cat:
                b.Add(Primitives.Cone(), new Vector3(-0.17f, top + 0.03f, 0), Quaternion.Identity, new Vector3(0.16f, 0.22f, 0.1f), s.Body);
                b.Add(Primitives.Cone(), new Vector3(0.17f, top + 0.03f, 0), Quaternion.Identity, new Vector3(0.16f, 0.22f, 0.1f), s.Body);
                break;
            case Hat.Horns:
                b.Add(Primitives.Cone(), new Vector3(-0.18f, top + 0.02f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f), new Vector3(0.1f, 0.22f, 0.1f), s.Trim);
                b.Add(Primitives.Cone(), new Vector3(0.18f, top + 0.02f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f), new Vector3(0.1f, 0.22f, 0.1f), s.Trim);
                break;
            case Hat.Halo:
                b.Add(Primitives.Torus(0.26f, 0.04f), new Vector3(0, top + 0.16f, 0), Quaternion.Identity, Vector3.One, s.Trim);
                break;
            case Hat.Beanie:
                b.Add(Primitives.Sphere(), new Vector3(0, top - 0.06f, 0), Quaternion.Identity, new Vector3(0.62f, 0.36f, 0.6f), s.Trim);
                b.Add(Primitives.Sphere(SmallRings, SmallSegments), new Vector3(0, top + 0.14f, 0), Quaternion.Identity, new Vector3(0.16f, 0.16f, 0.16f), s.Body);
                break;
            case Hat.Backpack:
                b.AddBox(new Vector3(0, 0.65f * h, -0.36f * w), new Vector3(0.5f, 0.55f, 0.22f), s.Trim);
                // The quarter turn about Z lays the cylinder's upright axis along X, so the roll
                // lies across the top of the pack.
                b.Add(Primitives.Cylinder(), new Vector3(0, 0.98f * h, -0.36f * w), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(0.14f, 0.5f, 0.14f), Color.FromBytes(230, 80, 60));
                break;
            case Hat.Mohawk:
                // Four plates from front to back: z runs 0.18, 0.06, -0.06, -0.18 while the height
                // drops 0.20, 0.18, 0.16, 0.14.
                for (int i = 0; i < 4; i++)
                    b.AddBox(new Vector3(0, top + 0.02f, 0.18f - i * 0.12f), new Vector3(0.08f, 0.2f - i * 0.02f, 0.1f), s.Trim);
                break;
            case Hat.Bow:
                b.Add(Primitives.Sphere(SmallRings, SmallSegments), new Vector3(-0.1f, top + 0.02f, 0.08f), Quaternion.Identity, new Vector3(0.18f, 0.12f, 0.08f), s.Trim);
                b.Add(Primitives.Sphere(SmallRings, SmallSegments), new Vector3(0.1f, top + 0.02f, 0.08f), Quaternion.Identity, new Vector3(0.18f, 0.12f, 0.08f), s.Trim);
                break;
        }
        // Drawn a fifth larger than its collider, so the character still reads (over 32 px tall in a 540 x 960 window)
        // with the floor framed across the window; the collider keeps the size the levels were proven with.
        return new MeshBuilder().Add(b.ToMesh("Character"), Matrix4x4.CreateScale(ModelScale), Color.White).ToMesh("Character");
    }

    /// <summary>
    /// Indexed by skin number. Callers receive these very arrays, so writing to one would change
    /// the pictures for everyone.
    /// </summary>
    private static Picture[]? standing, knockedDown;

    /// <summary>The pictures of every skin, standing or knocked down (rendered once per process).</summary>
    public static Picture[] Pictures(bool dead)
    {
        lock (Cache)
        {
            // ToArray renders the whole set before the field is assigned, so a failure part-way
            // leaves it null and the next call starts over. Another thread asking for a template
            // waits until the batch is done.
            if (dead) return knockedDown ??= Enumerable.Range(0, Count).Select(i => CharacterPictures.Render(Template(i), true)).ToArray();
            return standing ??= Enumerable.Range(0, Count).Select(i => CharacterPictures.Render(Template(i), false)).ToArray();
        }
    }
}
