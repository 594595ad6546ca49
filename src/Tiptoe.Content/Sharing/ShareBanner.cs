using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>
/// The game's banner, "Banner": three of the sneaking characters in front of a guard's searchlight, with the
/// game's name in blocky letters over a night sky. Rendered from the character templates, so a new skin or
/// colour shows up in the shared picture too. The same build always gives the same pixels.
/// </summary>
public static class ShareBanner
{
    public const string ResourcePath = "Banner";
    public const int Width = 1024, Height = 512;

    /// <summary>Registers the banner once per process (later calls keep whatever is registered).</summary>
    public static void Register()
    {
        if (!Resources.IsRegistered(ResourcePath)) Resources.Register(ResourcePath, Render);
    }

    /// <summary>Renders the banner (about a second of work on one core).</summary>
    public static Picture Render()
    {
        var picture = new Picture(Width, Height, "Banner");
        PaintSky(picture);
        var scene = BuildScene();
        var renderer = new PictureRenderer(Width, Height) { Outline = true, OutlineWidth = 3f, LightFollowsView = true };
        renderer.LookAt(new Vector3(0, 4.4f, 11.5f), new Vector3(0, 2.0f, 0));
        renderer.FieldOfView = 34f;
        var models = renderer.Render(scene, "BannerModels");
        Over(picture, models);
        return picture;
    }

    private static void PaintSky(Picture p)
    {
        var top = new Vector3(18, 22, 48);
        var bottom = new Vector3(60, 92, 140);
        for (int y = 0; y < p.Height; y++)
        {
            var c = Vector3.Lerp(top, bottom, y / (float)(p.Height - 1));
            for (int x = 0; x < p.Width; x++)
            {
                int i = (y * p.Width + x) * 4;
                p.Pixels[i] = (byte)c.X;
                p.Pixels[i + 1] = (byte)c.Y;
                p.Pixels[i + 2] = (byte)c.Z;
                p.Pixels[i + 3] = 255;
            }
        }
        // A sprinkle of stars from a fixed sequence, so every render is the same.
        uint seed = 0x7115EEDu;
        for (int n = 0; n < 90; n++)
        {
            seed = seed * 1664525u + 1013904223u;
            int x = (int)(seed >> 8) % p.Width;
            seed = seed * 1664525u + 1013904223u;
            int y = (int)(seed >> 8) % (p.Height / 2);
            int i = (y * p.Width + x) * 4;
            p.Pixels[i] = p.Pixels[i + 1] = 235;
            p.Pixels[i + 2] = 200;
        }
        p.MarkChanged();
    }

    /// <summary>Straight-alpha "over": the rendered models onto the sky.</summary>
    private static void Over(Picture back, Picture front)
    {
        var b = back.Pixels;
        var f = front.Pixels;
        for (int i = 0; i < b.Length; i += 4)
        {
            int a = f[i + 3];
            if (a == 0) continue;
            for (int k = 0; k < 3; k++) b[i + k] = (byte)((f[i + k] * a + b[i + k] * (255 - a) + 127) / 255);
        }
        back.MarkChanged();
    }

    private static SceneObject BuildScene()
    {
        var root = new SceneObject("Banner");
        var floor = new MeshBuilder();
        floor.AddBox(new Vector3(0, -0.1f, 0), new Vector3(16, 0.2f, 6), Color.FromBytes(92, 108, 140));
        for (int i = -4; i <= 4; i++)
            floor.AddBox(new Vector3(i * 1.8f, 0.005f, 1.2f), new Vector3(1.6f, 0.02f, 1.6f), Color.FromBytes(110, 128, 162));
        Part(root, "Floor", floor.ToMesh("BannerFloor"));

        var title = new MeshBuilder();
        AddWord(title, "TIPTOE", new Vector3(0, 3.7f, -1.5f), 0.34f, Color.FromBytes(255, 196, 40), Color.FromBytes(200, 110, 20));
        Part(root, "Title", title.ToMesh("BannerTitle"));

        // The guard with its searchlight sweeping the floor just short of the sneakers.
        var guard = new MeshBuilder();
        guard.Add(Primitives.Capsule(0.42f, 1.7f), new Vector3(-4.6f, 0.85f, -0.6f), Quaternion.Identity, Vector3.One, Color.FromBytes(200, 60, 70));
        guard.Add(Primitives.Sphere(), new Vector3(-4.6f, 1.75f, -0.6f), Quaternion.Identity, new Vector3(0.56f, 0.5f, 0.5f), Color.FromBytes(255, 224, 189));
        guard.AddBox(new Vector3(-4.6f, 1.98f, -0.6f), new Vector3(0.62f, 0.16f, 0.56f), Color.FromBytes(40, 44, 70));
        Part(root, "Guard", guard.ToMesh("BannerGuard"));

        var cone = new MeshBuilder();
        var tip = new Vector3(-4.2f, 0.03f, -0.3f);
        const int steps = 16;
        for (int s = 0; s < steps; s++)
        {
            float a0 = (-25 + 50f * s / steps) * MathUtil.Deg2Rad, a1 = (-25 + 50f * (s + 1) / steps) * MathUtil.Deg2Rad;
            var p0 = tip + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 2.6f;
            var p1 = tip + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 2.6f;
            // Both windings: the floor beam must show whichever way the renderer culls.
            cone.AddTriangle(tip, p1, p0, Color.FromBytes(255, 236, 120, 110));
            cone.AddTriangle(tip, p0, p1, Color.FromBytes(255, 236, 120, 110));
        }
        var beam = Part(root, "Searchlight", cone.ToMesh("BannerBeam"));
        var beamRenderer = beam.GetComponent<MeshRenderer>()!;
        beamRenderer.Translucent = true;
        beamRenderer.Unlit = true;

        Sneaker(root, 7, new Vector3(-0.6f, 0, 0.3f), 20);
        Sneaker(root, 0, new Vector3(1.4f, 0, 1.0f), 30);
        Sneaker(root, 4, new Vector3(3.3f, 0, 0.4f), 25);
        return root;
    }

    private static void Sneaker(SceneObject root, int skin, Vector3 at, float headingDegrees)
    {
        var character = SceneObject.Clone(Characters.Template(skin), root, keepWorldPlacement: false);
        character.Transform.LocalPosition = at;
        character.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad);
    }

    private static SceneObject Part(SceneObject root, string name, Mesh mesh)
    {
        var o = new SceneObject(name);
        o.SetParent(root, false);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>();
        return o;
    }

    // Five-by-five block glyphs for the title, top row first.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#.." },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" },
        ['P'] = new[] { "####.", "#...#", "####.", "#....", "#...." },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", ".###." },
        ['E'] = new[] { "#####", "#....", "####.", "#....", "#####" },
    };

    private static void AddWord(MeshBuilder b, string word, Vector3 centre, float cell, Color face, Color side)
    {
        int columns = word.Sum(ch => Glyphs[ch][0].Length) + word.Length - 1;
        // Seen from the front, +X is on the picture's left: the word runs toward -X.
        float x = centre.X + columns * cell / 2;
        foreach (char ch in word)
        {
            var rows = Glyphs[ch];
            for (int r = 0; r < rows.Length; r++)
                for (int c = 0; c < rows[r].Length; c++)
                {
                    if (rows[r][c] != '#') continue;
                    var at = new Vector3(x - (c + 0.5f) * cell, centre.Y + (2 - r) * cell, centre.Z);
                    b.AddBox(at + new Vector3(0, 0, -cell * 0.3f), new Vector3(cell, cell, cell * 0.6f), side);
                    b.AddBox(at + new Vector3(0, 0, cell * 0.05f), new Vector3(cell * 0.92f, cell * 0.92f, cell * 0.1f), face);
                }
            x -= (rows[0].Length + 1) * cell;
        }
    }
}
