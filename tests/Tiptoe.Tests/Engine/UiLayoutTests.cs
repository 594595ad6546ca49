/*
 * Checks where interface elements end up in the window: canvas scale, anchors, pivots, local
 * scale, rotation, and the grid and vertical layouts. The scenes come from UiScene, and the
 * rectangles from ScreenRectOf are compared with numbers worked out by hand. Element sizes and
 * offsets are canvas units with Y up, while screen rectangles are pixels with Y down from the top
 * left. The default 540 x 960 window has scale 0.5, so there 200 units become 100 px.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

[Collection("World")]
public sealed class UiLayoutTests
{
    /// <summary>
    /// The scale is the geometric mean of the two ratios to 1080 x 1920. For 1080 x 1080 these are
    /// 1 and 0.5625, and the square root of 0.5625 is 0.75; a plain average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(2160, 3840, 2f)]
    [InlineData(1080, 1080, 0.75f)]
    [InlineData(1920, 1080, 1f)]
    public void Canvas_scale_matches_width_and_height_half_and_half(float w, float h, float expected)
    {
        Assert.Equal(expected, UiSystem.ComputeScale(new Vector2(w, h), new Vector2(1080, 1920)), 5);
    }

    // A: anchored to the top-left corner, pivot top-left, 40 right and 60 down, 200 x 100.
    // B: stretched over the bottom quarter, 20 in from each side.
    [Theory]
    [InlineData(540, 960, 20, 30, 100, 50, 10, 720, 520, 240)]
    [InlineData(1080, 1080, 30, 45, 150, 75, 15, 810, 1050, 270)]
    [InlineData(1920, 1080, 40, 60, 200, 100, 20, 810, 1880, 270)]
    public void Anchored_rectangles_land_where_the_canvas_scale_puts_them(
        float w, float h, float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh)
    {
        SceneObject a = null!, b = null!;
        using var host = UiScene.Host(canvas =>
        {
            a = canvas.Element("A", new Vector2(200, 100), new Vector2(40, -60));
            a.RectTransform!.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            a.RectTransform.Pivot = new Vector2(0, 1);
            // On a stretched axis SizeDelta is added to the anchored span, so -40 takes 20 units
            // off each side. At scale 0.75 in a 1080 px window that gives X 15 and width 1050.
            b = canvas.Element("B", new Vector2(-40, 0));
            b.RectTransform!.SetAnchors(Vector2.Zero, new Vector2(1, 0.25f));
        }, w, h);

        UiScene.AssertRect(new Rect(ax, ay, aw, ah), host.ScreenRectOf(a));
        UiScene.AssertRect(new Rect(bx, by, bw, bh), host.ScreenRectOf(b));
        UiScene.AssertRect(new Rect(0, 0, w, h), host.ScreenRectOf(host.Runtime.Roots[0]));
    }

    [Fact]
    public void Local_scale_grows_an_element_around_its_pivot_and_follows_edits_at_once()
    {
        SceneObject card = null!, face = null!;
        using var host = UiScene.Host(canvas =>
        {
            card = canvas.Element("Card", new Vector2(400, 200), new Vector2(0, 100));
            face = card.Stretched("Face");
        });

        UiScene.AssertRect(new Rect(170, 380, 200, 100), host.ScreenRectOf(card));
        // The pivot is the middle, so 1.25 times 200 px adds 25 px on each side and X goes from
        // 170 to 145.
        card.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
        UiScene.AssertRect(new Rect(145, 367.5f, 250, 125), host.ScreenRectOf(card));
        UiScene.AssertRect(new Rect(145, 367.5f, 250, 125), host.ScreenRectOf(face));

        card.RectTransform!.AnchoredPosition = new Vector2(100, 0);
        // Doubling the window makes the scale 1, so 100 units right of centre is now 100 px. No
        // frame is stepped between the edits and the check.
        host.Input.ScreenSize = new Vector2(1080, 1920);
        UiScene.AssertRect(new Rect(540 + 100 - 250, 960 - 125, 500, 250), host.ScreenRectOf(card));
    }

    [Fact]
    public void Turned_element_is_hit_on_its_turned_shape_only()
    {
        SceneObject bar = null!;
        using var host = UiScene.Host(canvas =>
        {
            bar = canvas.Element("Bar", new Vector2(400, 40));
            bar.AddComponent<Image>();
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        });
        var ui = host.Runtime.Ui;

        UiScene.AssertRect(new Rect(260, 380, 20, 200), host.ScreenRectOf(bar));
        // This point is 80 px above the centre, on the turned bar but outside its unturned 20 px
        // height. The next, 90 px to the right, lies only within the unturned 200 px width, so a
        // hit test that ignored rotation would fail both.
        Assert.Equal(bar, ui.Raycast(new Vector2(270, 400)));
        Assert.Null(ui.Raycast(new Vector2(360, 480)));
    }

    private static (HeadlessHost host, SceneObject[] cells) Grid(int columns, float panelWidth)
    {
        var cells = new SceneObject[5];
        var host = UiScene.Host(canvas =>
        {
            var panel = canvas.Element("Panel", new Vector2(panelWidth, 500));
            panel.AddComponent(new GridLayout
            {
                CellSize = new Vector2(200, 100),
                Spacing = new Vector2(20, 10),
                Padding = Padding.All(10),
                Columns = columns,
            });
            // The grid must overwrite this size and position; a cell it failed to place would land
            // far from the expected spot.
            for (int i = 0; i < cells.Length; i++) cells[i] = panel.Element($"Cell{i}", new Vector2(30, 30), new Vector2(999, 999));
            cells[1].SetActive(false);
        });
        return (host, cells);
    }

    [Fact]
    public void Grid_places_active_children_row_by_row_in_cells()
    {
        var (host, cells) = Grid(columns: 3, panelWidth: 700);
        using var hostScope = host;

        // The panel starts at (95, 355) px and padding adds 5. Columns step by 100 + 10 px and
        // rows by 50 + 5. Inactive cell 1 takes no slot, so cells 2 and 3 close the gap and cell 4
        // opens the second row.
        UiScene.AssertRect(new Rect(100, 360, 100, 50), host.ScreenRectOf(cells[0]));
        UiScene.AssertRect(new Rect(210, 360, 100, 50), host.ScreenRectOf(cells[2]));
        UiScene.AssertRect(new Rect(320, 360, 100, 50), host.ScreenRectOf(cells[3]));
        UiScene.AssertRect(new Rect(100, 415, 100, 50), host.ScreenRectOf(cells[4]));
        var ui = host.Runtime.Ui;
        // Stepping from the parent's placement to the child must agree with asking for the child's
        // rectangle directly.
        var walked = ui.GetChildPlacement(ui.GetPlacement(cells[4].Parent!.RectTransform!), cells[4].RectTransform!);
        UiScene.AssertRect(host.ScreenRectOf(cells[4]), walked.ScreenRect);

        cells[1].SetActive(true);
        UiScene.AssertRect(new Rect(210, 360, 100, 50), host.ScreenRectOf(cells[1]));
        UiScene.AssertRect(new Rect(320, 360, 100, 50), host.ScreenRectOf(cells[2]));
        UiScene.AssertRect(new Rect(100, 415, 100, 50), host.ScreenRectOf(cells[3]));
    }

    [Theory]
    [InlineData(700, 3)] // 680 padded: three 200-wide cells with 20 between
    [InlineData(659, 2)] // 639 padded: one unit short of three
    [InlineData(100, 1)] // never fewer than one column
    public void Grid_without_a_column_count_fits_as_many_columns_as_the_width_holds(float panelWidth, int expectedColumns)
    {
        var (host, cells) = Grid(columns: 0, panelWidth);
        using var hostScope = host;
        var active = new[] { cells[0], cells[2], cells[3], cells[4] };
        float firstRowY = host.ScreenRectOf(cells[0]).Y;

        // Cells in one row share a Y, so counting those level with the first cell gives the number
        // of columns.
        int inFirstRow = active.Count(c => Math.Abs(host.ScreenRectOf(c).Y - firstRowY) < 0.01f);
        Assert.Equal(Math.Min(expectedColumns, active.Length), inFirstRow);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_fits_its_height_to_them()
    {
        SceneObject list = null!, a = null!, b = null!;
        using var host = UiScene.Host(canvas =>
        {
            list = canvas.Element("List", new Vector2(400, 0));
            list.RectTransform!.Pivot = new Vector2(0.5f, 1);
            list.AddComponent(new VerticalLayout { Spacing = 20, Padding = new Padding(0, 0, 10, 30), ControlChildWidth = true, FitContent = true });
            a = list.Element("A", new Vector2(50, 100));
            // An inactive child adds neither its height nor a spacing; if it counted, the list
            // would be 520 units taller.
            list.Element("Hidden", new Vector2(50, 500)).SetActive(false);
            b = list.Element("B", new Vector2(50, 60));
        });

        // Height: 10 + 100 + 20 + 60 + 30 canvas units = 110 px, hanging down from the centre of the window.
        UiScene.AssertRect(new Rect(170, 480, 200, 110), host.ScreenRectOf(list));
        // Top padding puts A 5 px down, and B follows after A's 50 px and 10 px of spacing. Both
        // take the list's 200 px width instead of their own 25.
        UiScene.AssertRect(new Rect(170, 485, 200, 50), host.ScreenRectOf(a));
        UiScene.AssertRect(new Rect(170, 545, 200, 30), host.ScreenRectOf(b));
    }
}
