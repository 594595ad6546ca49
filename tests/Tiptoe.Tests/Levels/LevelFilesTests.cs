/*
 * Checks the shipped levels in two passes: one test builds each level file and gathers the format
 * errors, the other runs once per level against a live world. The per-level test first looks at
 * the level's template, then starts a GameWorld on that level and examines its objects, its camera
 * framing and its colours as blended on screen. Resources must be registered before the templates
 * can be loaded, and the scene-wide lookups need the world started first. The helpers at the end
 * walk the object tree and do the colour arithmetic.
 */
using System.Globalization;
using System.Numerics;
using Tiptoe.Content;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Levels;

/// <summary>The fifty shipped levels: they load, and each keeps the rules the game's code relies on.</summary>
[Collection("World")]
public sealed class LevelFilesTests
{
    [Fact]
    public void All_fifty_level_files_load_without_errors()
    {
        GameContent.RegisterResources();
        // The literal count is separate from the loop's bound, so a surplus or missing file shows
        // up even when each level the loop reaches builds.
        Assert.Equal(50, LevelCatalogue.CountOnDisk());
        var problems = new List<string>();
        for (int n = 1; n <= LevelNumbers.LastLevel; n++)
        {
            // Only format errors are gathered, so one run reports the broken levels together; any
            // other exception ends the test at once.
            try { LevelCatalogue.BuildLevel(n); }
            catch (LevelFormatException e) { problems.Add(e.Message); }
        }
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [MemberData(nameof(LevelData.All), MemberType = typeof(LevelData))]
    public void Each_level_keeps_the_rules_the_game_relies_on(int level)
    {
        GameContent.RegisterResources();
        // The child index is the level number itself, with no minus one. The template is inspected
        // before the world starts, so nothing the running game adds can affect the holder's count
        // or its emptiness.
        var template = Resources.Load<SceneObject>(GameContent.LevelsPath)!.GetChild(level);
        var holder = Descendants(template).Where(o => o.Name == "PlayerPrefabObj").ToList();
        Assert.Single(holder);
        Assert.Equal(0, holder[0].ChildCount);

        using var w = new GameWorld(LevelFlowTests.Returning(level));
        // The level is found by position: it has to be the last child under the home object.
        var root = w.Home.SceneObject.GetChild(w.Home.SceneObject.ChildCount - 1);
        Assert.Single(SceneObject.FindAllWithTag("Winner"));

        // Every shipped level can earn all three stars: it has a par.
        Assert.True(root.GetComponent<LevelGoal>() is { parSeconds: > 0 }, $"level {level} has no par");

        var enemies = SceneObject.FindAllWithTag("Enemy");
        // A level without guards passes, as the loop then has nothing to check.
        foreach (var e in enemies)
        {
            var walk = e.GetComponent<EnemyMovement>()!;
            Assert.True(walk.WayPointObj != null && walk.WayPointObj.ChildCount > 0, $"{e.Name} has no route");
            var eyes = e.GetComponent<FieldOfView>()!;
            // The product counts, so angle and resolution can make up for each other: 60 x 0.01
            // gives 0.6 and passes, 40 x 0.01 gives 0.4 and fails.
            Assert.True(eyes.viewAngle * eyes.meshResolution >= 0.5f, $"{e.Name}: cone of {eyes.viewAngle} x {eyes.meshResolution}");
            Assert.NotNull(eyes.viewMeshFilter);
        }
        foreach (var beam in root.GetComponentsInChildren<laserScript>())
            Assert.True(beam.startPoint != null && beam.endPoint != null, $"a laser beam without its end points in level {level}");
        foreach (var pad in root.GetComponentsInChildren<Teleport>())
            Assert.NotNull(pad.tpLoc);

        // Only the listed levels hold the lasers whose sounds the game's code mutes by name and tag.
        bool forward = SceneObject.FindByName("Laser") != null;
        bool reverse = SceneObject.FindByName("LaserReverse") != null;
        // Equality checks both ways: a listed level without its laser fails just as an unlisted
        // level with one does.
        Assert.Equal(LevelNumbers.HasForwardLaser(level), forward);
        Assert.Equal(LevelNumbers.HasReverseLaser(level), reverse);
        if (forward) Assert.Equal("Laser", SceneObject.FindByName("Laser")!.Tag);

        // The whole floor shows in the portrait window (the tops of the outer walls may run off its sides).
        var framing = root.GetComponent<LevelCamera>()!;
        // The floor's centre and half extents are flat pairs, whose Y runs along the world's Z.
        var centre = framing.Transform.Position + new Vector3(framing.floorCentre.X, 0, framing.floorCentre.Y);
        var e3 = new Vector3(framing.floorHalfExtents.X, 0, framing.floorHalfExtents.Y);
        var cam = Camera.Main!;
        var screen = new Vector2(540, 960);
        for (int i = 0; i < 8; i++)
        {
            // Bit 0 of i picks the side in X and bit 2 the side in Z, so i = 5 gives the +X, +Z
            // corner.
            var corner = centre + new Vector3((i & 1) == 0 ? -e3.X : e3.X, 0, (i & 4) == 0 ? -e3.Z : e3.Z);
            var p = cam.WorldToScreenPoint(corner, screen);
            // Depth is tested too, because a point behind the camera can still project to
            // coordinates inside the window.
            Assert.True(p.Z > 0 && p.X >= 0 && p.X <= screen.X && p.Y >= 0 && p.Y <= screen.Y, $"level {level}: corner {corner} is off screen at {p}");
        }

        // Floor and walls read against the level's camera colour and against each other.
        var file = LayoutGrid.Parse(level);
        var floor = Colour(file.Setting("floor")!);
        var wall = Colour(file.Setting("wall")!);
        var background = cam.BackgroundColor;
        // Background colours repeat every ten levels: levels 1 and 11 both use entry 0, level 50
        // uses entry 9.
        Assert.Equal(w.Home.cameraColorCode[(level - 1) % 10], background);
        Assert.True(Distance(floor, background) >= 60, $"level {level}: floor {file.Setting("floor")} is too close to the background");
        Assert.True(Contrast(wall, floor) >= 3, $"level {level}: walls do not stand out from the floor");
        Assert.True(Contrast(wall, background) >= 2.5, $"level {level}: walls do not stand out from the background");

        // A guard's cone, as drawn over both shades of this floor: its fill must show where it lies, and its rim
        // line must stand out from the floor and from the fill it borders.
        var cone = Enemies.Template().Child("0/0").GetComponent<MeshRenderer>()!;
        Assert.True(cone.HasOutline, "the cone has no rim line");
        Assert.True(cone.OutlineWidth >= 0.06f, $"the cone's rim line is only {cone.OutlineWidth} units wide");
        // The lighter shade lies a quarter of the way to white: a channel of 0.4 becomes 0.55.
        foreach (var shade in new[] { floor, Color.Lerp(floor, Color.White, 0.25f) })
        {
            var fill = Over(cone.Color, shade);
            // Blending follows the drawing order, floor, fill, then rim, so the contrasts compare
            // opaque results and not the raw translucent colours.
            var rim = Over(cone.OutlineColor, fill);
            Assert.True(Contrast(fill, shade) >= 2, $"level {level}: the cone {Hex(fill)} is pale on the floor {Hex(shade)} ({Contrast(fill, shade):0.00})");
            Assert.True(Contrast(rim, shade) >= 4.5, $"level {level}: the cone's rim {Hex(rim)} is weak on the floor {Hex(shade)} ({Contrast(rim, shade):0.00})");
            Assert.True(Contrast(rim, fill) >= 2.5, $"level {level}: the cone's rim {Hex(rim)} is lost in its fill {Hex(fill)} ({Contrast(rim, fill):0.00})");

            // The on-screen stick: its white ring or the dark rim around it reads on every floor.
            var stick = w.Named("JoyStick").GetComponent<Joystick>()!;
            // The ring is blended over the stick's own fill, the dark edge straight over the
            // floor; the better of the two decides.
            float ring = Contrast(Over(stick.RingColor, Over(stick.FillColor, shade)), shade);
            float edge = Contrast(Over(stick.RingEdgeColor, shade), shade);
            Assert.True(MathF.Max(ring, edge) >= 3, $"level {level}: the stick's ring does not read on the floor {Hex(shade)} (ring {ring:0.00}, rim {edge:0.00})");
            Assert.True(stick.RingWidth >= 0.06f, $"the stick's ring is only {stick.RingWidth} of its radius wide");
        }
    }

    /// <summary>A translucent colour blended over an opaque one.</summary>
    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>
    /// Used for failure messages only; alpha is dropped.
    /// </summary>
    private static string Hex(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return $"#{r:x2}{g:x2}{b:x2}";
    }

    /// <summary>
    /// Depth first, each parent before its children, and without the starting object itself. It is
    /// lazy, so finish enumerating or copy to a list before changing the tree.
    /// </summary>
    internal static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>
    /// Skips the leading character and splits the rest into bytes: "#ff8000" gives 255, 128, 0.
    /// </summary>
    private static Color Colour(string hex)
    {
        int rgb = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    /// <summary>
    /// Straight-line RGB distance on the 0..255 scale, from 0 for equal colours to about 442
    /// between black and white.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        255 * MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Channels are made linear before weighting; the weights add up to 1, so black gives 0 and
    /// white 1. Alpha is ignored, so blend translucent colours first.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Lin(float x) => x <= 0.04045f ? x / 12.92f : MathF.Pow((x + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>
    /// The order of the arguments does not matter. Equal colours give 1, black and white 1.05 /
    /// 0.05 = 21.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
