using Tiptoe.Engine;
using Tiptoe.Engine.Raylib;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// The still meshes of a level drawn merged look exactly as drawn one by one, in the real window, on a level
/// with coins, cracked walls and chests, before and after a coin is taken, a wall broken and a chest opened.
/// </summary>
[Collection("World")]
public sealed class StillMeshWindowTests : WindowTestFolder
{
    public StillMeshWindowTests() : base("still-meshes") { }

    private readonly record struct Frame(string Path, int Draws, int Merged, int MergedDraws);

    [WindowFact]
    public void A_level_drawn_merged_matches_it_drawn_mesh_by_mesh_before_and_after_a_coin_a_wall_and_a_chest_change()
    {
        using var game = new RealGame(dataDir, LevelFlowTests.Returning(40));
        var host = game.Session.Host;
        Assert.True(RealGame.WaitFor(() => host.Renderer!.LastMergedRenderers > 0, 30), "nothing was drawn merged");

        // The shadows follow the breathing character; once it stands really still nothing casting a shadow
        // moves (the coins and chests wait), and the shadows are neither rebuilt nor sent again.
        Assert.True(ShadowBuildsOver(game, 10) > 0, "the shadows stood still under a breathing character");
        var runtime = game.Session.Runtime;
        Animator? breathing = null;
        runtime.Post(() =>
        {
            breathing = SceneObject.FindByName("Player")!.GetComponent<Animator>()!;
            breathing.Enabled = false;
        });
        Assert.True(RealGame.WaitFor(() => breathing is { Enabled: false }, 10), "the character kept breathing");
        // Its body may take a moment to come to rest on the floor; after that, ten frames in a row build nothing.
        int builds = -1;
        Assert.True(RealGame.WaitFor(() => (builds = ShadowBuildsOver(game, 10)) == 0, 30), $"the shadows were built {builds} times in ten frames of a still scene");
        var start = ThreeWays(game, "start");
        // Level 40's walls, floor, coins and chests share one look: one draw instead of one each.
        Assert.True(start[0].Merged > 30, $"only {start[0].Merged} renderers were merged");
        Assert.True(start[0].MergedDraws == 1, $"the merged meshes took {start[0].MergedDraws} draws");
        Assert.True(start[1].Draws - start[0].Merged + start[0].MergedDraws == start[0].Draws,
            $"{start[0].Draws} draws merged against {start[1].Draws} one by one, with {start[0].Merged} renderers in {start[0].MergedDraws} merged draws");
        AssertSameLook(start, "the level at its start");

        // A coin taken (destroyed, as the character does), a cracked wall burst and a chest opened.
        Animator? chest = null;
        runtime.Post(() =>
        {
            SceneObject.Destroy(SceneObject.FindByName("Coin")!);
            var wall = SceneObject.FindByName("BreakableWall")!;
            wall.Child("0/0").SetActive(true);
            wall.GetComponent<MeshRenderer>()!.Enabled = false;
            chest = SceneObject.FindByName("TreasureBox")!.GetComponent<Animator>()!;
            chest.Play("TBoxOpenAnim");
        });
        Assert.True(RealGame.WaitFor(() => chest is { IsFinished: true, CurrentState: "TBoxOpenAnim" }, 30), "the chest did not open");
        var after = ThreeWays(game, "after");
        AssertSameLook(after, "the level after a coin, a wall and a chest");
        // The coin and the swung lid left the merged mesh.
        Assert.True(start[0].Merged - 2 == after[0].Merged, $"{after[0].Merged} renderers merged after, {start[0].Merged} before");
    }

    [WindowFact]
    public void A_level_of_tiles_belts_chests_and_forty_coins_drawn_merged_matches_it_drawn_mesh_by_mesh()
    {
        using var game = new RealGame(dataDir, LevelFlowTests.Returning(50));
        var host = game.Session.Host;
        Assert.True(RealGame.WaitFor(() => host.Renderer!.LastMergedRenderers > 0, 30), "nothing was drawn merged");
        var frames = ThreeWays(game, "level50");
        // Lit and unlit still meshes: two draws for some seventy renderers.
        Assert.True(frames[0].Merged > 60, $"only {frames[0].Merged} renderers were merged");
        Assert.True(frames[0].MergedDraws == 2, $"the merged meshes took {frames[0].MergedDraws} draws");
        AssertSameLook(frames, "level 50");
    }

    /// <summary>Times the shadows were built over the next <paramref name="frames"/> drawn frames, from the second of them on.</summary>
    private static int ShadowBuildsOver(RealGame game, int frames)
    {
        int seen = 0, first = 0, last = 0;
        using var done = new ManualResetEventSlim();
        void OnFrame(WindowHost h)
        {
            // The first frame settles whatever changed before the watch began.
            if (seen++ == 0) first = h.Renderer!.ShadowBuilds;
            if (seen <= frames) return;
            last = h.Renderer!.ShadowBuilds;
            h.FrameDrawn -= OnFrame;
            done.Set();
        }
        game.Session.Host.FrameDrawn += OnFrame;
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), $"{frames} frames were not drawn");
        return last - first;
    }

    /// <summary>Three frames in a row, drawn merged, mesh by mesh, and merged again; the window thread switches between them.</summary>
    private Frame[] ThreeWays(RealGame game, string name)
    {
        bool[] merged = { true, false, true };
        var frames = new Frame[3];
        int at = -1;
        var clock = game.Session.Runtime.Clock;
        float scale = 1;
        using var done = new ManualResetEventSlim();
        void OnFrame(WindowHost h)
        {
            var r = h.Renderer!;
            // Game time stands still over the three frames, so belts, breathing and falling pieces hold their places.
            if (at < 0) (scale, clock.TimeScale) = (clock.TimeScale, 0);
            if (at >= 0)
            {
                var path = ShotPath($"still-meshes-{name}-{at}.png");
                Screenshots.SaveFrame(path);
                frames[at] = new Frame(path, r.LastMeshDrawCalls, r.LastMergedRenderers, r.LastMergedDrawCalls);
            }
            if (++at == merged.Length)
            {
                h.FrameDrawn -= OnFrame;
                clock.TimeScale = scale;
                r.MergeStillMeshes = true;
                done.Set();
                return;
            }
            r.MergeStillMeshes = merged[at];
        }
        Directory.CreateDirectory(Path.GetDirectoryName(ShotPath("x.png"))!);
        game.Session.Host.FrameDrawn += OnFrame;
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "three frames were not drawn");
        return frames;
    }

    /// <summary>
    /// Where the two merged frames agree (what animates between frames is left out), the frame drawn mesh by
    /// mesh must show the same colours.
    /// </summary>
    private static void AssertSameLook(Frame[] frames, string what)
    {
        var a = Picture.DecodePng(File.ReadAllBytes(frames[0].Path));
        var single = Picture.DecodePng(File.ReadAllBytes(frames[1].Path));
        var c = Picture.DecodePng(File.ReadAllBytes(frames[2].Path));
        int stable = 0, off = 0, worst = 0;
        (int X, int Y) worstAt = default;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                if (Difference(a, c, x, y) > 2) continue;
                stable++;
                int d = Difference(a, single, x, y);
                if (d <= 6) continue;
                off++;
                if (d > worst) (worst, worstAt) = (d, (x, y));
            }
        int total = a.Width * a.Height;
        Assert.True(stable > total * 0.6, $"{what}: only {stable} of {total} pixels held still between two frames");
        Assert.True(off <= stable / 10000, $"{what}: {off} pixels differ drawn mesh by mesh (worst {worst} at {worstAt}; see {frames[1].Path})");
    }

    private static int Difference(Picture p, Picture q, int x, int y)
    {
        var (r1, g1, b1, _) = p.GetPixelBytes(x, y);
        var (r2, g2, b2, _) = q.GetPixelBytes(x, y);
        return Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
    }
}
