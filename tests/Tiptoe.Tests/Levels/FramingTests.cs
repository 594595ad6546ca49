using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>
/// How each level is framed in the window: the floor across a portrait window and the character big enough to
/// read, the whole layout in a landscape one, clear of the top and bottom bars either way, and a layout of any
/// size the level format allows drawn whole.
/// </summary>
[Collection("World")]
public sealed class FramingTests
{
    [Theory]
    [MemberData(nameof(LevelData.All), MemberType = typeof(LevelData))]
    public void Each_level_fills_a_portrait_window_across_and_a_landscape_one_top_to_bottom(int level)
    {
        var portrait = new Vector2(540, 960);
        using var w = new GameWorld(LevelFlowTests.Returning(level), configure: rt => rt.Input.ScreenSize = portrait);
        var framing = SceneObject.FindFirstOfType<LevelCamera>()!;
        var cam = Camera.Main!;

        var floor = Floor(framing, cam, portrait);
        var layout = Layout(framing, cam, portrait);
        AssertAcrossOrTopToBottom(level, framing, floor, layout, portrait, leastShare: 0.9f);
        AssertBetweenTheBars(level, framing, layout, portrait);
        // Measured where the character waits for the first step, over its whole shape.
        float tall = Character(cam, portrait).Height;
        Assert.True(tall >= 32, $"level {level}: the character stands {tall:0.0} px tall");

        // Turned to landscape, the same level is framed anew: whole, between the bars.
        var landscape = new Vector2(1280, 720);
        w.Host.Input.ScreenSize = landscape;
        w.Host.Frames(1);
        layout = Layout(framing, cam, landscape);
        AssertBetweenTheBars(level, framing, layout, landscape);
        Assert.True(layout.Left >= 0 && layout.Right <= landscape.X, $"level {level}: the layout runs off a landscape window ({layout.Left:0}..{layout.Right:0})");
        // Kept in the middle (the home screen's controls are laid out above and below it), it takes two thirds of the height or more.
        Assert.True(layout.Height >= landscape.Y * 0.66f, $"level {level}: the layout is only {layout.Height:0} px tall in landscape");

        // A squarer portrait window: the floor across it, or the layout filling the room between the bars.
        var squarer = new Vector2(720, 960);
        w.Host.Input.ScreenSize = squarer;
        w.Host.Frames(1);
        AssertAcrossOrTopToBottom(level, framing, Floor(framing, cam, squarer), Layout(framing, cam, squarer), squarer, leastShare: 0.5f);
    }

    [Theory]
    [InlineData(LevelLimits.MaxWidth, LevelLimits.MaxHeight)]
    [InlineData(LevelLimits.MaxWidth, 1)]
    [InlineData(1, LevelLimits.MaxHeight)]
    [InlineData(1, 1)]
    public void A_layout_of_any_size_the_format_allows_is_framed_whole(int columns, int rows)
    {
        using var w = new GameWorld(LevelFlowTests.Returning(1));
        var cam = Camera.Main!;
        var framing = new SceneObject("Big").AddComponent<LevelCamera>();
        framing.halfExtents = new Vector3(columns * LevelFile.CellSize / 2, LevelBuilder.WallHeight, rows * LevelFile.CellSize / 2);
        foreach (var screen in new[] { new Vector2(540, 960), new Vector2(1280, 720) })
        {
            framing.Frame(screen);
            var centre = framing.Transform.Position;
            for (int i = 0; i < 8; i++)
            {
                var corner = Corner(centre, framing.halfExtents, i);
                var p = cam.WorldToScreenPoint(corner, screen);
                Assert.True(p.Z > cam.Near && p.Z < cam.Far, $"{columns} x {rows} at {screen}: corner {corner} lies {p.Z:0} away, outside {cam.Near}..{cam.Far}");
                // Across a portrait window it is the floor that must fit; the tops of the outer walls may run off.
                bool across = screen.X > screen.Y || (i & 2) == 0;
                Assert.True((!across || (p.X >= -1 && p.X <= screen.X + 1)) && p.Y >= screen.Y * 0.12f - 1 && p.Y <= screen.Y * 0.9f + 1,
                    $"{columns} x {rows} at {screen}: corner {corner} is drawn at {p.X:0},{p.Y:0}");
            }
        }
    }

    private static void AssertBetweenTheBars(int level, LevelCamera framing, Rect layout, Vector2 screen)
    {
        var (top, bottom) = framing.Bars(screen);
        Assert.True(top >= 0.12f && bottom >= 0.1f, $"at {screen.X}x{screen.Y} the bars take {top:0.00} and {bottom:0.00} of the height");
        Assert.True(layout.MinY >= screen.Y * top - 1 && layout.MaxY <= screen.Y * (1 - bottom) + 1,
            $"level {level} at {screen.X}x{screen.Y}: the layout lies at {layout.MinY:0}..{layout.MaxY:0}, under a bar");
    }

    // Portrait: the floor fills the width, unless the layout is so tall that it already fills the room between
    // the bars; then the floor still spans the least share of the width given.
    private static void AssertAcrossOrTopToBottom(int level, LevelCamera framing, Rect floor, Rect layout, Vector2 screen, float leastShare)
    {
        var (top, bottom) = framing.Bars(screen);
        float room = screen.Y * (1 - top - bottom);
        Assert.True(floor.Left >= -1 && floor.Right <= screen.X + 1, $"level {level} at {screen.X}x{screen.Y}: the floor runs off, {floor.Left:0}..{floor.Right:0}");
        Assert.True(floor.Width >= screen.X - 4 || (layout.Height >= room - 4 && floor.Width >= screen.X * leastShare),
            $"level {level} at {screen.X}x{screen.Y}: the floor spans {floor.Left:0}..{floor.Right:0} of the window's 0..{screen.X}, the layout {layout.Height:0} of the {room:0} px between the bars");
    }

    private static Vector3 Corner(Vector3 centre, Vector3 half, int i) =>
        centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? 0 : half.Y, (i & 4) == 0 ? -half.Z : half.Z);

    private static Rect Floor(LevelCamera f, Camera cam, Vector2 screen)
    {
        var c = f.Transform.Position + new Vector3(f.floorCentre.X, 0, f.floorCentre.Y);
        var h = new Vector3(f.floorHalfExtents.X, 0, f.floorHalfExtents.Y);
        return Projected(cam, screen, Enumerable.Range(0, 8).Select(i => Corner(c, h, i)));
    }

    private static Rect Layout(LevelCamera f, Camera cam, Vector2 screen) =>
        Projected(cam, screen, Enumerable.Range(0, 8).Select(i => Corner(f.Transform.Position, f.halfExtents, i)));

    // The character's shape as drawn: every vertex of its mesh where the mesh stands now.
    private static Rect Character(Camera cam, Vector2 screen)
    {
        var mesh = SceneObject.FindWithTag("Player")!.GetComponentsInChildren<MeshFilter>().First();
        var toWorld = mesh.Transform.LocalToWorld;
        var points = new List<Vector3>();
        foreach (var v in mesh.Mesh!.VertexSpan) points.Add(Vector3.Transform(v, toWorld));
        return Projected(cam, screen, points);
    }

    private static Rect Projected(Camera cam, Vector2 screen, IEnumerable<Vector3> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var s = cam.WorldToScreenPoint(p, screen);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return Rect.FromMinMax(min, max);
    }
}
