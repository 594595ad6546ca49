using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Engine;

/// <summary>
/// Still level meshes merged per look: on real levels, what goes in and what stays out, and that a taken
/// coin, a broken wall or an opened chest changes the merged meshes as it changes the level.
/// </summary>
[Collection("World")]
public sealed class StaticBatchTests
{
    public static TheoryData<int> Levels => new() { 1, 10, 36, 40, 48, 50 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_levels_still_meshes_merge_into_one_mesh_per_look_and_everything_that_moves_is_drawn_alone(int level)
    {
        using var w = new GameWorld(LevelFlowTests.Returning(level));
        w.Host.Frames(3);
        var (list, batches) = Gather();

        var members = list.Opaque.Where(d => d.Renderer!.Static).ToList();
        Assert.NotEmpty(members);
        Assert.Equal(list.Opaque.Count, batches.MergedRenderers + batches.Rest.Count);
        Assert.Equal(members.Count, batches.MergedRenderers);
        Assert.Equal(members.Sum(d => d.Mesh.VertexCount), batches.Merged.Sum(d => d.Mesh.VertexCount));
        Assert.Equal(members.Sum(d => d.Mesh.TriangleCount), batches.Merged.Sum(d => d.Mesh.TriangleCount));
        // One draw per look: these levels fit 16-bit indices, so no look needs a second chunk.
        Assert.Equal(members.Select(d => (d.Color, d.Unlit, d.UseVertexColors)).Distinct().Count(), batches.Merged.Count);
        Assert.All(batches.Merged, d => Assert.True(d.Mesh.VertexCount <= StaticBatches.MaxChunkVertices));
        AssertSameBox(Union(members.Select(d => d.Mesh.Bounds.Transformed(d.World))), Union(batches.Merged.Select(d => d.Mesh.Bounds)));

        // Whatever physics, a script or a looping animation moves stays out: the character, guards, cracked
        // walls, keys, belts, crates.
        Assert.All(batches.Rest, d => Assert.False(d.Renderer!.Static, $"{d.Renderer.Name} ({d.Mesh.Name}) is still but was left out"));
        Assert.Contains(batches.Rest, d => Under<PlayerMovement>(d));
        foreach (var d in list.Opaque.Where(d => Under<Enemy>(d) || Under<WallBreak>(d)))
            Assert.False(d.Renderer!.Static, $"{d.Mesh.Name} moves or breaks but was marked still");
        Assert.Contains(members, d => d.Mesh.Name is "Floor");
        Assert.Contains(members, d => d.Mesh.Name is "Walls");

        // Nothing changed: nothing is built again.
        int builds = batches.Builds;
        for (int i = 0; i < 3; i++) batches.Gather(list.Opaque);
        Assert.Equal(builds, batches.Builds);
    }

    [Fact]
    public void A_taken_coin_leaves_the_merged_mesh_and_an_opened_chest_lid_leaves_it_for_good_after_one_build()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(40));
        w.Host.Frames(3);
        var (list, batches) = Gather();
        int vertices = batches.Merged.Sum(d => d.Mesh.VertexCount);
        int merged = batches.MergedRenderers;

        // A coin taken as the character takes one: destroyed.
        var coin = SceneObject.FindByName("Coin")!;
        int coinVertices = coin.GetComponentInChildren<MeshRenderer>()!.Mesh!.VertexCount;
        SceneObject.Destroy(coin);
        w.Host.Frames(1);
        w.Host.Runtime.Rendering.Collect(list, Vector3.Zero);
        batches.Gather(list.Opaque);
        Assert.Equal(merged - 1, batches.MergedRenderers);
        Assert.Equal(vertices - coinVertices, batches.Merged.Sum(d => d.Mesh.VertexCount));

        // A broken wall: its pieces fly (drawn alone), the merged meshes stay as they were.
        int builds = batches.Builds;
        var wall = SceneObject.FindByName("BreakableWall")!;
        wall.Child("0/0").SetActive(true);
        wall.GetComponent<MeshRenderer>()!.Enabled = false;
        w.Host.Frames(1);
        w.Host.Runtime.Rendering.Collect(list, Vector3.Zero);
        batches.Gather(list.Opaque);
        Assert.Equal(builds, batches.Builds);
        Assert.Contains(batches.Rest, d => d.Renderer!.SceneObject.Tag == "WallCubes");

        // A chest opening: the lid swings for half a second, which costs one build, not one per frame.
        var chest = SceneObject.FindByName("TreasureBox")!;
        var lid = chest.Child("0/1").GetComponentInChildren<MeshRenderer>()!;
        chest.GetComponent<Animator>()!.Play("TBoxOpenAnim");
        for (int f = 0; f < 20; f++)
        {
            w.Host.Frames(1);
            w.Host.Runtime.Rendering.Collect(list, Vector3.Zero);
            batches.Gather(list.Opaque);
        }
        Assert.Equal(builds + 1, batches.Builds);
        Assert.Contains(batches.Rest, d => d.Renderer == lid);
        Assert.Equal(merged - 2, batches.MergedRenderers);
    }

    [Fact]
    public void Merged_meshes_keep_normals_square_to_their_faces_split_at_16_bit_indices_and_leave_flat_placements_alone()
    {
        var root = new SceneObject("Root");
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).ToMesh("Box");
        // Turned inside a stretched parent, the box is sheared: normals turned by the placement itself would
        // lean off their faces.
        var stretch = new SceneObject("Stretch");
        stretch.SetParent(root, false);
        stretch.Transform.LocalScale = new Vector3(3f, 0.5f, 1.5f);
        var turned = Part(stretch, box, Color.White);
        turned.Transform.LocalPosition = new Vector3(3, 0, 0);
        turned.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f);
        var flat = Part(root, box, Color.White);
        flat.Transform.LocalScale = new Vector3(1, 0, 1);
        // Enough copies of a bigger mesh in one more look to need two chunks.
        var big = new MeshBuilder();
        for (int i = 0; i < 40; i++) big.AddBox(new Vector3(i, 0, 0), Vector3.One, Color.White);
        var bigMesh = big.ToMesh("Big");
        int copies = StaticBatches.MaxChunkVertices / bigMesh.VertexCount + 5;
        for (int i = 0; i < copies; i++) Part(root, bigMesh, Color.FromBytes(10, 200, 30)).Transform.LocalPosition = new Vector3(0, i, 5);
        var plain = Part(root, box, Color.Red);
        plain.GetComponent<MeshRenderer>()!.UseVertexColors = false;

        var list = new RenderList();
        list.CollectTree(root, Vector3.Zero);
        var batches = new StaticBatches();
        batches.Gather(list.Opaque);

        Assert.Single(batches.Rest);
        Assert.Same(flat.GetComponent<MeshRenderer>(), batches.Rest[0].Renderer);
        var white = Assert.Single(batches.Merged, d => d.Color == Color.White);
        var m = white.Mesh;
        var p = m.VertexSpan;
        var n = m.NormalSpan;
        var t = m.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Normalize(Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]));
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, Vector3.Normalize(n[t[i + k]])) > 0.9999f, $"normal {n[t[i + k]]} leans off its face {face}");
        }
        var chunks = batches.Merged.Where(d => d.Color == Color.FromBytes(10, 200, 30)).ToList();
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.Mesh.VertexCount <= StaticBatches.MaxChunkVertices));
        Assert.Equal(copies * bigMesh.VertexCount, chunks.Sum(c => c.Mesh.VertexCount));
        var red = Assert.Single(batches.Merged, d => d.Color == Color.Red);
        Assert.False(red.UseVertexColors);
        Assert.False(red.Mesh.HasColors);
    }

    [Fact]
    public void A_level_come_back_to_takes_up_its_kept_merged_meshes_as_a_fresh_build_would_make_them()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(50));
        w.Host.Frames(3);
        var list = new RenderList();
        var batches = new StaticBatches();
        Gather(list, batches);
        var first = Picture(batches);
        Assert.Equal((1, 0), (batches.Builds, batches.Reuses));

        // Away and back: new renderers and meshes of the same level hold the same, so nothing is built.
        Load(w, 10);
        Gather(list, batches);
        Load(w, 50);
        Gather(list, batches);
        Assert.Equal((2, 1), (batches.Builds, batches.Reuses));
        Assert.Equal(first, Picture(batches));
        var fresh = new StaticBatches();
        fresh.Gather(list.Opaque);
        Assert.Equal(Picture(fresh), Picture(batches));

        // A coin taken on the way back is a level of its own: built, and without the coin.
        int vertices = batches.Merged.Sum(d => d.Mesh.VertexCount);
        int coinVertices = SceneObject.FindByName("Coin")!.GetComponentInChildren<MeshRenderer>()!.Mesh!.VertexCount;
        SceneObject.Destroy(SceneObject.FindByName("Coin")!);
        w.Host.Frames(1);
        Gather(list, batches);
        Assert.Equal((3, 1), (batches.Builds, batches.Reuses));
        Assert.Equal(vertices - coinVertices, batches.Merged.Sum(d => d.Mesh.VertexCount));

        // Enough other levels between two visits push the oldest kept set out; it is built again as before.
        for (int level = 1; level <= StaticBatches.KeptSets; level++)
        {
            Load(w, level);
            Gather(list, batches);
        }
        int builds = batches.Builds;
        Load(w, 50);
        Gather(list, batches);
        Assert.Equal(builds + 1, batches.Builds);
        Assert.Equal(first, Picture(batches));
    }

    private static void Load(GameWorld w, int level)
    {
        PreferenceStore.SetInt("Level", level);
        PreferenceStore.SetInt("SelectLevel", level);
        SceneManager.LoadScene("PlayScene");
        w.Host.Frames(3);
    }

    private static void Gather(RenderList list, StaticBatches batches)
    {
        Runtime.Current!.Rendering.Collect(list, Vector3.Zero);
        batches.Gather(list.Opaque);
    }

    /// <summary>Everything the merged draws put on screen, look by look.</summary>
    private static List<string> Picture(StaticBatches batches) => batches.Merged.Select(d =>
        $"{d.Color} {d.Unlit} {d.UseVertexColors} {d.World} {d.Mesh.HasColors} " +
        $"{d.Mesh.ContentKey:x16} {d.Mesh.VertexCount} {d.Mesh.TriangleIndexCount}").ToList();

    private static bool Under<T>(in MeshDraw d) where T : class
    {
        for (var o = d.Renderer!.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<T>() != null) return true;
        return false;
    }

    private static SceneObject Part(SceneObject parent, Mesh mesh, Color colour)
    {
        var o = new SceneObject(mesh.Name);
        o.SetParent(parent, false);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Color = colour;
        r.Static = true;
        return o;
    }

    private static (RenderList List, StaticBatches Batches) Gather()
    {
        var list = new RenderList();
        Runtime.Current!.Rendering.Collect(list, Vector3.Zero);
        var batches = new StaticBatches();
        batches.Gather(list.Opaque);
        return (list, batches);
    }

    private static Bounds Union(IEnumerable<Bounds> boxes)
    {
        var all = boxes.ToList();
        return Bounds.FromMinMax(all.Aggregate(all[0].Min, (a, b) => Vector3.Min(a, b.Min)), all.Aggregate(all[0].Max, (a, b) => Vector3.Max(a, b.Max)));
    }

    private static void AssertSameBox(Bounds expected, Bounds actual)
    {
        Assert.True(Vector3.Distance(expected.Min, actual.Min) < 1e-3f && Vector3.Distance(expected.Max, actual.Max) < 1e-3f,
            $"the merged meshes fill {actual.Min}..{actual.Max}, their members {expected.Min}..{expected.Max}");
    }
}
