/*
 * Writes one of two icon sets to a folder and reports each path on the console. The top-level code
 * reads the mode and folder from the arguments, then saves each file that AppIcon.Files or
 * Icons.Files yields; it returns 0 when done and 2 on bad usage. Icons pairs a file name and tile
 * colour with a model, mostly built from primitives by the methods at the end, and Draw paints the
 * tile, renders the model and blends it on top. Both sequences are lazy, so a failure partway
 * leaves the earlier files written.
 */
using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Engine;

// Draws the more-games catalogue's icons (a small 3D model per game on a rounded tile, rendered on the CPU)
// and, with "app", the game's own icon in every size the desktops ask for. Every run writes the same bytes.
// The catalogue's entry files beside its icons are written by hand.
const string DefaultFolder = "src/Tiptoe.Content/Assets/MoreGames";
// Both defaults are relative to the working directory, so without a folder argument the tool has
// to be started from the directory that holds src.
const string DefaultAppFolder = "src/Tiptoe.Desktop/Icon";

// Only a first argument of exactly "app" selects this mode. An output folder of that name has to
// be given as ./app.
bool app = args.Length > 0 && args[0] == "app";
var rest = app ? args[1..] : args;
// Checked before the folder is created, so a mistyped option such as --help prints the usage
// instead of becoming a directory name.
if (rest.Length > 1 || rest.Any(a => a.StartsWith('-')))
{
    Console.Error.WriteLine("usage: Tiptoe.IconGen [output folder]");
    Console.Error.WriteLine($"  writes the more-games icons (PNG, {Icons.Size}x{Icons.Size}); folder defaults to {DefaultFolder}");
    Console.Error.WriteLine("       Tiptoe.IconGen app [output folder]");
    Console.Error.WriteLine($"  writes the game's icon: PNG {string.Join(", ", AppIcon.PngSizes)} px, a Windows .ico and a macOS .icns; folder defaults to {DefaultAppFolder}");
    return 2;
}
var folder = rest.Length == 1 ? rest[0] : app ? DefaultAppFolder : DefaultFolder;
// Does nothing when the folder exists. Files of the same name are overwritten below and others are
// left in place.
Directory.CreateDirectory(folder);
if (app)
{
    foreach (var (file, bytes) in AppIcon.Files())
    {
        var path = Path.Combine(folder, file);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {path}");
    }
    return 0;
}
foreach (var (file, bytes) in Icons.Files())
{
    var path = Path.Combine(folder, file);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"wrote {path}");
}
return 0;

/// <summary>The more-games catalogue's icons: a small 3D model per game on a rounded tile, rendered on the CPU.</summary>
public static class Icons
{
    /// <summary>
    /// Side of the tile and of the rendered model alike. The corner radius follows from it: 256 *
    /// 0.18 is 46.08 pixels.
    /// </summary>
    public const int Size = 256;

    /// <summary>Each icon's file name and PNG bytes, as the tool writes them (the same bytes every run).</summary>
    public static IEnumerable<(string File, byte[] Bytes)> Files() =>
        All().Select(icon => (icon.File, Draw(icon.Tile, icon.Model).EncodePng()));

    /// <summary>
    /// Each file name here becomes an output file, and models are built only as the sequence is
    /// read. The tiptoe icon takes its model from the game's character template 0 instead of a
    /// builder method below.
    /// </summary>
    public static IEnumerable<(string File, Color Tile, SceneObject Model)> All()
    {
        yield return ("hush-hollow.png", Color.FromBytes(40, 52, 96), HushHollow());
        yield return ("lantern-keep.png", Color.FromBytes(120, 60, 40), LanternKeep());
        yield return ("pebble-parade.png", Color.FromBytes(70, 150, 200), PebbleParade());
        yield return ("velvet-vault.png", Color.FromBytes(110, 40, 90), VelvetVault());
        yield return ("moss-maze.png", Color.FromBytes(50, 110, 60), MossMaze());
        yield return ("tiptoe.png", Color.FromBytes(86, 160, 245), SceneObject.Clone(Characters.Template(0)));
        yield return ("coming-soon.png", Color.FromBytes(120, 128, 150), ComingSoon());
    }

    /// <summary>The model fitted on a rounded tile of one colour.</summary>
    public static Picture Draw(Color tile, SceneObject model)
    {
        var icon = new Picture(Size, Size, Color.Clear, "Icon");
        float radius = Size * 0.18f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Rounded corners with a one-pixel soft edge.
                float dx = MathF.Max(MathF.Max(radius - x - 0.5f, x + 0.5f - (Size - radius)), 0);
                // dx and dy measure how far the pixel's centre lies outside the square inset by
                // the radius. Both are above zero only in a corner, so straight edges stay sharp.
                float dy = MathF.Max(MathF.Max(radius - y - 0.5f, y + 0.5f - (Size - radius)), 0);
                // Pixel (0, 128) has dx = 45.58 and dy = 0, giving 1. On the corner's diagonal,
                // (13, 13) is about 46.08 from the arc's centre and gets about 0.5, while (0, 0)
                // is 64.5 away and is clamped to 0.
                float a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                // Runs from 1.08 in the top row to about 0.86 in the bottom one. The top can push
                // a bright channel past 1 (245 / 255 * 1.08 is about 1.04), hence the Min in the
                // next line.
                float shade = 1.08f - 0.22f * y / Size;
                icon.SetPixel(x, y, new Color(MathF.Min(1, tile.R * shade), MathF.Min(1, tile.G * shade), MathF.Min(1, tile.B * shade), a));
            }
        // The same size as the tile, so that the blend below can pair the two pixel arrays by
        // index.
        var renderer = new PictureRenderer(Size, Size) { Outline = true, LightFollowsView = true };
        renderer.FitView(model, 25f, 20f, 0.14f);
        var front = renderer.Render(model);
        // Four bytes a pixel, alpha last. Adding 127 before dividing by 255 rounds to nearest: 200
        // over 100 at alpha 129 is 150.59 and gives 151, where plain division would give 150. Full
        // alpha returns the model's colour exactly.
        for (int i = 0; i < icon.Pixels.Length; i += 4)
        {
            int fa = front.Pixels[i + 3];
            if (fa == 0) continue;
            for (int k = 0; k < 3; k++) icon.Pixels[i + k] = (byte)((front.Pixels[i + k] * fa + icon.Pixels[i + k] * (255 - fa) + 127) / 255);
            // The larger alpha wins, so soft model edges do not thin the tile, and a part reaching
            // past a rounded corner still shows.
            icon.Pixels[i + 3] = (byte)Math.Max(icon.Pixels[i + 3], fa);
        }
        // The blend wrote to Pixels directly, not through SetPixel, so the picture is told of the
        // change before it is handed out.
        icon.MarkChanged();
        return icon;
    }

    /// <summary>
    /// Joins the builder's parts into one mesh on one object. Colours are given to the builder part
    /// by part, so one renderer serves a many-coloured model.
    /// </summary>
    private static SceneObject Model(string name, MeshBuilder b)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = b.ToMesh(name);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>
    /// A wide, flattened sphere with a small pale one above it and a capsule in the same orange as
    /// AppIcon's hood.
    /// </summary>
    private static SceneObject HushHollow()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Sphere(), new Vector3(0, -0.6f, 0), Quaternion.Identity, new Vector3(3f, 1.6f, 2f), Color.FromBytes(70, 140, 90));
        b.Add(Primitives.Sphere(), new Vector3(0.6f, 1.1f, -0.4f), Quaternion.Identity, new Vector3(0.8f, 0.8f, 0.8f), Color.FromBytes(250, 240, 190));
        b.Add(Primitives.Capsule(0.18f, 0.6f), new Vector3(-0.5f, 0.45f, 0.3f), Quaternion.Identity, Vector3.One, Color.FromBytes(255, 140, 66));
        return Model("HushHollow", b);
    }

    /// <summary>
    /// Parts are stacked along Y, from the base at 0 to the ring at 1.8, which a quarter turn about
    /// X stands on edge.
    /// </summary>
    private static SceneObject LanternKeep()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Cylinder(), new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(0.9f, 0.15f, 0.9f), Color.FromBytes(60, 60, 70));
        b.Add(Primitives.Sphere(), new Vector3(0, 0.7f, 0), Quaternion.Identity, new Vector3(0.75f, 1f, 0.75f), Color.FromBytes(255, 210, 80));
        b.Add(Primitives.Cone(), new Vector3(0, 1.4f, 0), Quaternion.Identity, new Vector3(0.95f, 0.5f, 0.95f), Color.FromBytes(60, 60, 70));
        b.Add(Primitives.Torus(0.18f, 0.05f), new Vector3(0, 1.8f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), Vector3.One, Color.FromBytes(60, 60, 70));
        return Model("LanternKeep", b);
    }

    private static SceneObject PebbleParade()
    {
        var b = new MeshBuilder();
        var colours = new[] { Color.FromBytes(240, 240, 235), Color.FromBytes(255, 190, 30), Color.FromBytes(235, 87, 87), Color.FromBytes(150, 105, 230) };
        for (int i = 0; i < 4; i++)
        {
            // Sizes shrink as 1, 0.82, 0.64, 0.46 while the centres rise by 0.5 and shift sideways
            // on odd stones. The loop's count has to match the colours array.
            float s = 1f - i * 0.18f;
            b.Add(Primitives.Sphere(), new Vector3(0.1f * (i % 2), i * 0.5f, 0), Quaternion.Identity, new Vector3(1.1f * s, 0.55f * s, 0.9f * s), colours[i]);
        }
        return Model("PebbleParade", b);
    }

    private static SceneObject VelvetVault()
    {
        var b = new MeshBuilder();
        // A quarter turn about X carries a part's own Y axis to Z, so the door and the ring face
        // the same way as the flat plate behind them.
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        b.AddBox(new Vector3(0, 0, -0.2f), new Vector3(2.2f, 2.2f, 0.3f), Color.FromBytes(150, 155, 170));
        b.Add(Primitives.Cylinder(), new Vector3(0, 0, 0.05f), upright, new Vector3(1.6f, 0.25f, 1.6f), Color.FromBytes(200, 205, 215));
        b.Add(Primitives.Torus(0.35f, 0.07f), new Vector3(0, 0, 0.25f), upright, Vector3.One, Color.FromBytes(255, 205, 50));
        for (int i = 0; i < 3; i++)
        {
            // Turns of 0, 60 and 120 degrees. Each bar passes through the centre, so three bars
            // look like six spokes.
            var spoke = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 3);
            b.AddBox(new Vector3(0, 0, 0.25f), new Vector3(0.9f, 0.08f, 0.08f), Color.FromBytes(255, 205, 50), spoke);
        }
        return Model("VelvetVault", b);
    }

    private static SceneObject MossMaze()
    {
        var b = new MeshBuilder();
        // One character per cell, # for a wall. The dot ending the fourth row is the gap in the
        // outer wall.
        string[] rows = { "#####", "#...#", "#.#.#", "#.#..", "#####" };
        b.AddBox(new Vector3(0, -0.1f, 0), new Vector3(5.2f, 0.2f, 5.2f), Color.FromBytes(200, 190, 150));
        // Columns map to X and rows to Z, and subtracting 2 centres the five cells on the origin.
        // A map of another size needs that 2 and the 5.2 floor changed too.
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#') b.AddBox(new Vector3(c - 2, 0.4f, r - 2), new Vector3(1f, 0.8f, 1f), Color.FromBytes(80, 160, 80));
        return Model("MossMaze", b);
    }

    /// <summary>
    /// A box with two bands. The bands are slightly larger than the box, 1.46 against 1.4, so they
    /// stand 0.03 proud on each side and their faces do not coincide with the box's. Where the
    /// bands share a plane they also share a colour, so the overlap does not show.
    /// </summary>
    private static SceneObject ComingSoon()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(1.4f, 1f, 1.4f), Color.FromBytes(255, 190, 30));
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(1.46f, 0.25f, 1.46f), Color.FromBytes(235, 87, 87));
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.25f, 1.04f, 1.46f), Color.FromBytes(235, 87, 87));
        return Model("ComingSoon", b);
    }
}
