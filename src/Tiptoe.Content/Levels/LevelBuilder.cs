using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tiptoe.Engine;

namespace Tiptoe.Content.Levels;

/// <summary>Physics layers used by the content.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Floors: carry things, never block sight.</summary>
    public const int Ground = 8;
    /// <summary>Walls, jails, crates: block sight and cone rays.</summary>
    public const int Obstacle = 9;
    public const int Player = 10;
    public const int Enemy = 11;
    /// <summary>Pickups, buttons and volumes.</summary>
    public const int Props = 12;

    public static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));
}

/// <summary>What a symbol or entity builder gets: the parsed file, the level root and helpers.</summary>
public sealed class LevelBuildContext
{
    internal LevelBuildContext(LevelFile file, SceneObject root, List<LevelError> errors)
    {
        File = file;
        Root = root;
        Errors = errors;
    }

    public LevelFile File { get; }
    public SceneObject Root { get; }
    public List<LevelError> Errors { get; }

    /// <summary>Colours of the level (settings "floor", "wall").</summary>
    public Color FloorColour { get; internal set; }
    public Color WallColour { get; internal set; }

    /// <summary>Things builders share: e.g. the laser objects so a later button line can find its laser.</summary>
    public Dictionary<string, object> Shared { get; } = new();

    public Vector3 World(Cell c) => File.WorldOf(c);

    /// <summary>A new child of the level root, placed on the cell's centre.</summary>
    public SceneObject Add(string name, Cell at, string tag = "Untagged", int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.SetParent(Root, keepWorldPlacement: false);
        o.Transform.LocalPosition = World(at);
        return o;
    }

    /// <summary>Attaches a detached object (a clone of a template) under the level root at a cell.</summary>
    public SceneObject Place(SceneObject obj, Cell at, float heading = 0)
    {
        obj.SetParent(Root, keepWorldPlacement: false);
        obj.Transform.LocalPosition = World(at) + obj.Transform.LocalPosition;
        if (heading != 0) obj.Transform.LocalRotation = MathUtil.Heading(heading) * obj.Transform.LocalRotation;
        return obj;
    }

    public void Error(SourceSpot spot, string message) => Errors.Add(new LevelError(spot, message));
}

/// <summary>
/// Turns level files into level templates (detached scene-object trees): merged floor and wall meshes with
/// their colliders, the character holder, the exit, and whatever the registered symbols and entity kinds make.
/// </summary>
public static class LevelBuilder
{
    private static readonly Dictionary<char, Action<LevelBuildContext, Cell>> SymbolBuilders = new();
    private static readonly Dictionary<string, Action<LevelBuildContext, LevelEntity>> KindBuilders = new();
    private static readonly HashSet<char> FloorlessSymbols = new() { ' ', '#' };
    private static readonly HashSet<char> SolidSymbols = new() { '#' };

    /// <summary>Registers a map symbol: its documentation and what it builds on its cell (floor is added separately).</summary>
    public static void Symbol(char symbol, string help, Action<LevelBuildContext, Cell>? build, bool floor = true)
    {
        LevelSchema.AddSymbol(new LevelSchema.SymbolSpec(symbol, help));
        lock (SymbolBuilders)
        {
            if (build != null) SymbolBuilders[symbol] = build;
            if (!floor) FloorlessSymbols.Add(symbol);
        }
    }

    private static readonly List<Action<LevelBuildContext>> Finishers = new();

    /// <summary>Registers a step run after every symbol and entity of a level is built: checks across the whole level and level-wide objects.</summary>
    public static void Finish(Action<LevelBuildContext> step)
    {
        lock (Finishers) Finishers.Add(step);
    }

    /// <summary>Registers an entity kind: its arguments and its builder.</summary>
    public static void Kind(LevelSchema.KindSpec spec, Action<LevelBuildContext, LevelEntity> build)
    {
        LevelSchema.AddKind(spec);
        lock (KindBuilders) KindBuilders[spec.Kind] = build;
    }

    /// <summary>Parses, validates and builds one level file; throws <see cref="LevelFormatException"/> listing every error.</summary>
    public static SceneObject Build(string fileName, string text, string rootName) => Build(fileName, text, rootName, out _);

    /// <inheritdoc cref="Build(string, string, string)"/>
    public static SceneObject Build(string fileName, string text, string rootName, out LevelFile parsed)
    {
        var file = Check(fileName, text);
        parsed = file;
        var errors = new List<LevelError>();
        var root = new SceneObject(rootName);
        var ctx = new LevelBuildContext(file, root, errors)
        {
            FloorColour = ParseColour(file.Setting("floor")) ?? Color.FromBytes(226, 230, 238),
            WallColour = ParseColour(file.Setting("wall")) ?? Color.FromBytes(92, 99, 128),
        };
        BuildGeometry(ctx);
        // One look at the registrations per level rather than one per cell.
        Dictionary<char, Action<LevelBuildContext, Cell>> symbolBuilders;
        lock (SymbolBuilders) symbolBuilders = new(SymbolBuilders);
        for (int r = 0; r < file.Height; r++)
        {
            var row = file.Map[r];
            for (int c = 0; c < row.Length; c++)
            {
                if (symbolBuilders.TryGetValue(row[c], out var b)) b(ctx, new Cell(c, r));
            }
        }
        foreach (var e in file.Entities)
        {
            Action<LevelBuildContext, LevelEntity>? b;
            lock (KindBuilders) KindBuilders.TryGetValue(e.Kind, out b);
            b?.Invoke(ctx, e);
        }
        Action<LevelBuildContext>[] finishers;
        lock (Finishers) finishers = Finishers.ToArray();
        foreach (var step in finishers) step(ctx);
        if (errors.Count > 0) throw new LevelFormatException(errors);
        foreach (var child in root.Children) MarkStill(child, moves: false);
        return root;
    }

    /// <summary>
    /// Marks the meshes that stay where the level put them as <see cref="MeshRenderer.Static"/>, so the window
    /// draws them merged. Whatever physics, a script or a looping animation drives is left alone, and so is
    /// everything under it; a one-off animation (a chest opening, a button sinking) is allowed, as the drawing
    /// notices a still mesh that moved and draws it on its own from then on.
    /// </summary>
    private static void MarkStill(SceneObject o, bool moves)
    {
        foreach (var c in o.Components)
        {
            if (c is Rigidbody or Behaviour) moves = true;
            else if (c is Animator a && a.States.Values.Any(clip => clip.IsLooping)) moves = true;
        }
        if (!moves && o.GetComponent<MeshRenderer>() is { } r) r.Static = true;
        foreach (var child in o.Children) MarkStill(child, moves);
    }

    /// <summary>Parses and validates one level file without building it; throws <see cref="LevelFormatException"/> listing every error.</summary>
    public static LevelFile Check(string fileName, string text)
    {
        LevelCatalogue.EnsureRegistered();
        var errors = new List<LevelError>();
        var file = LevelFile.Parse(fileName, text, errors);
        LevelLimits.CheckCounts(file, errors);
        LevelSchema.Validate(file, errors);
        CheckMapRules(file, errors);
        if (errors.Count > LevelLimits.MaxErrors)
        {
            int more = errors.Count - LevelLimits.MaxErrors;
            var last = errors[LevelLimits.MaxErrors];
            errors.RemoveRange(LevelLimits.MaxErrors, more);
            errors.Add(new LevelError(last.Spot, string.Create(CultureInfo.InvariantCulture, $"... and {more} more errors from here on")));
        }
        if (errors.Count > 0) throw new LevelFormatException(errors);
        return file;
    }

    private static void CheckMapRules(LevelFile file, List<LevelError> errors)
    {
        if (file.Map.Count == 0) return;
        var starts = new List<Cell>(1);
        var exits = new List<Cell>(1);
        for (int r = 0; r < file.Height; r++)
        {
            var row = file.Map[r];
            for (int c = 0; c < row.Length; c++)
            {
                if (row[c] == 'S') starts.Add(new Cell(c, r));
                else if (row[c] == 'X') exits.Add(new Cell(c, r));
            }
        }
        var where = new SourceSpot(file.FileName, file.MapRowSpots[0].Line, file.MapRowSpots[0].Column);
        if (starts.Count != 1) errors.Add(new LevelError(starts.Count > 1 ? file.SpotOf(starts[1]) : where, $"the map needs exactly one start 'S', found {starts.Count}"));
        if (exits.Count != 1) errors.Add(new LevelError(exits.Count > 1 ? file.SpotOf(exits[1]) : where, $"the map needs exactly one exit 'X', found {exits.Count}"));
    }

    private static Color? ParseColour(string? v)
    {
        if (v == null || LevelSchema.CheckColour(v) != null) return null;
        int rgb = int.Parse(v.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    /// <summary>Wall height in world units.</summary>
    public const float WallHeight = 1.6f;

    private const float FloorThickness = 0.4f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BuildGeometry(LevelBuildContext ctx)
    {
        var f = ctx.File;
        float cs = LevelFile.CellSize;
        var floorMesh = floorFaces ??= new FaceMesh();
        var wallMesh = wallFaces ??= new FaceMesh();
        floorMesh.Clear();
        wallMesh.Clear();
        var geometry = new SceneObject("Geometry");
        geometry.SetParent(ctx.Root, false);
        var floorObj = new SceneObject("Floor") { Layer = Layers.Ground };
        floorObj.SetParent(geometry, false);
        var wallObj = new SceneObject("Walls") { Layer = Layers.Obstacle };
        wallObj.SetParent(geometry, false);

        var light = Color.Lerp(ctx.FloorColour, Color.White, 0.25f);
        var cap = Color.Lerp(ctx.WallColour, Color.White, 0.35f);
        // Only faces that can be seen are built: a face between two walls, or the side of a floor tile
        // against its neighbour, is never in view, and leaving them out keeps building fifty levels quick.
        for (int r = 0; r < f.Height; r++)
        {
            for (int c = 0; c < f.Map[r].Length; c++)
            {
                char s = f.Map[r][c];
                var p = f.WorldOf(c, r);
                if (SolidSymbols.Contains(s))
                {
                    // A lighter cap makes the top of walls read against the floor from the tilted camera.
                    wallMesh.Add(p + new Vector3(0, WallHeight + 0.08f, 0), Vector3.UnitY, cs, cs, cap);
                    foreach (var (dc, dr, n) in Sides)
                    {
                        if (SolidSymbols.Contains(f.At(new Cell(c + dc, r + dr)))) continue;
                        var edge = p + n * (cs / 2);
                        wallMesh.Add(edge + new Vector3(0, WallHeight / 2, 0), n, cs, WallHeight, ctx.WallColour);
                        wallMesh.Add(edge + new Vector3(0, WallHeight + 0.04f, 0), n, cs, 0.08f, cap);
                    }
                }
                else if (!FloorlessSymbols.Contains(s))
                {
                    var tone = (c + r) % 2 == 0 ? ctx.FloorColour : light;
                    floorMesh.Add(p, Vector3.UnitY, cs, cs, tone);
                    foreach (var (dc, dr, n) in Sides)
                    {
                        // Under a wall the side is hidden; at a hole or the map's edge it shows.
                        char next = f.At(new Cell(c + dc, r + dr));
                        if (!FloorlessSymbols.Contains(next) || SolidSymbols.Contains(next)) continue;
                        floorMesh.Add(p + n * (cs / 2) - new Vector3(0, FloorThickness / 2, 0), n, cs, FloorThickness, tone);
                    }
                }
            }
        }

        floorObj.AddComponent<MeshFilter>().Mesh = floorMesh.ToMesh("Floor");
        floorObj.AddComponent<MeshRenderer>();
        wallObj.AddComponent<MeshFilter>().Mesh = wallMesh.ToMesh("Walls");
        wallObj.AddComponent<MeshRenderer>();

        // Colliders: runs of cells along each row merge into one box, so the character slides along a
        // wall without catching on seams and the world holds few bodies.
        AddRuns(ctx, floorObj, ch => !FloorlessSymbols.Contains(ch) && !SolidSymbols.Contains(ch), -FloorThickness / 2, FloorThickness);
        AddRuns(ctx, wallObj, ch => SolidSymbols.Contains(ch), WallHeight / 2, WallHeight);
    }

    /// <summary>Neighbour offsets (column, row) with the world direction toward them.</summary>
    private static readonly (int Dc, int Dr, Vector3 N)[] Sides =
    {
        (1, 0, Vector3.UnitX), (-1, 0, -Vector3.UnitX), (0, 1, -Vector3.UnitZ), (0, -1, Vector3.UnitZ),
    };

    // The face lists are working space, kept from one level to the next: only the finished meshes, copied out
    // at their exact size, belong to a level.
    [ThreadStatic] private static FaceMesh? floorFaces;
    [ThreadStatic] private static FaceMesh? wallFaces;

    /// <summary>
    /// The level's floor or wall mesh, written as flat quads straight into its arrays: levels are built
    /// all at once on first use, before the code has warmed up, so every step per face counts.
    /// </summary>
    private sealed class FaceMesh
    {
        private readonly List<Vector3> positions = new(1024);
        private readonly List<Vector3> normals = new(1024);
        private readonly List<Color> colours = new(1024);
        private readonly List<int> indices = new(1536);

        public void Clear()
        {
            positions.Clear();
            normals.Clear();
            colours.Clear();
            indices.Clear();
        }

        /// <summary>A rectangle centred on <paramref name="centre"/> facing <paramref name="normal"/> (up or one of the four sides).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(Vector3 centre, Vector3 normal, float width, float height, Color colour)
        {
            // Corners a, a+u, a+u+v, a+v with Cross(u, v) along the normal keep the clockwise-front rule.
            Vector3 u, v;
            if (normal.Y > 0.5f)
            {
                u = new Vector3(0, 0, height);
                v = new Vector3(width, 0, 0);
            }
            else
            {
                u = new Vector3(0, height, 0);
                v = Vector3.Cross(normal, Vector3.UnitY) * width;
            }
            var a = centre - (u + v) * 0.5f;
            int i = positions.Count;
            positions.Add(a);
            positions.Add(a + u);
            positions.Add(a + u + v);
            positions.Add(a + v);
            for (int k = 0; k < 4; k++)
            {
                normals.Add(normal);
                colours.Add(colour);
            }
            indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
            indices.Add(i); indices.Add(i + 2); indices.Add(i + 3);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name);
            m.SetVertices(positions);
            m.SetNormals(normals);
            m.SetColors(colours);
            m.SetTriangles(indices);
            return m;
        }
    }

    private static void AddRuns(LevelBuildContext ctx, SceneObject owner, Func<char, bool> take, float centreY, float height)
    {
        var f = ctx.File;
        float cs = LevelFile.CellSize;
        for (int r = 0; r < f.Height; r++)
        {
            int c = 0;
            var row = f.Map[r];
            while (c < row.Length)
            {
                if (!take(row[c])) { c++; continue; }
                int start = c;
                while (c < row.Length && take(row[c])) c++;
                var a = f.WorldOf(start, r);
                var b = f.WorldOf(c - 1, r);
                var box = owner.AddComponent<BoxCollider>();
                box.Center = new Vector3((a.X + b.X) / 2, centreY, a.Z);
                box.Size = new Vector3((c - start) * cs, height, cs);
            }
        }
    }
}
