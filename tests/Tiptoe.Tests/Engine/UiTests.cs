/*
 * Drives the interface layer through a headless host and checks layout, pointer targeting,
 * scrolling, digit entry and the joystick. A test builds a scene, usually with UiScene, keeps the
 * created objects in captured variables, feeds input, runs frames, then compares screen
 * rectangles, click counters or component state. Most scenes use a 540 x 960 window, where the
 * canvas scale is 0.5, so expected pixel sizes are half the canvas units. Canvas positions grow
 * upwards from the anchor while screen positions grow downwards, which flips the sign of vertical
 * offsets. Input set directly on host.Input is followed by a Frames call before results are read.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

/// <summary>Builds small interface scenes for the tests below.</summary>
internal static class UiScene
{
    /// <summary>A host whose only scene is a canvas filled by <paramref name="build"/>.</summary>
    public static HeadlessHost Host(Action<SceneObject> build, float width = 540, float height = 960)
    {
        // The callback fills variables captured by the caller, and tests read them as soon as this
        // method returns, so the scene has to be built by the time the host's constructor
        // finishes.
        var scenes = new SceneRegistry().Add("ui", b =>
        {
            var canvas = b.Create("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            build(canvas);
        });
        return new HeadlessHost(scenes, new HeadlessOptions { ScreenSize = new Vector2(width, height) });
    }

    /// <summary>
    /// Adds a child whose offset is measured from the parent's centre unless the anchors are
    /// changed afterwards. A size of 300 x 120 at the default zero offset gives 150 x 60 px around
    /// (270, 480) in the default window.
    /// </summary>
    public static SceneObject Element(this SceneObject parent, string name, Vector2 size, Vector2? at = null)
    {
        var o = new SceneObject(name, ui: true);
        // The world placement is not kept, so the size and offset set below are read relative to
        // the parent alone.
        o.SetParent(parent, keepWorldPlacement: false);
        var rt = o.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at ?? Vector2.Zero;
        return o;
    }

    /// <summary>
    /// Fills the parent's rectangle and follows it when it changes. The zero size passed on is only
    /// a start value, since Stretch ties the edges to the parent.
    /// </summary>
    public static SceneObject Stretched(this SceneObject parent, string name)
    {
        var o = parent.Element(name, Vector2.Zero);
        o.RectTransform!.Stretch();
        return o;
    }

    /// <summary>An element with an image and a button that counts its clicks in <paramref name="clicks"/>.</summary>
    public static SceneObject Button(this SceneObject parent, string name, Vector2 size, Vector2 at, int[] clicks, int slot = 0)
    {
        var o = parent.Element(name, size, at);
        // The image is what makes the element hittable: a button with no graphic of its own takes
        // no pointer, as the bubbling test below shows.
        o.AddComponent<Image>();
        // The array is shared with the test, so several buttons can count into separate slots, or
        // deliberately into the same one.
        o.AddComponent<Button>().OnClick.AddListener(() => clicks[slot]++);
        return o;
    }

    /// <summary>
    /// Compares component by component, so a failure shows which edge or size is off, and rounding
    /// absorbs the float error that scaling and rotation leave behind.
    /// </summary>
    public static void AssertRect(Rect expected, Rect actual)
    {
        const int digits = 3;
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another, so the scenes of
/// these classes are never live at the same time through the runner.
/// </summary>
[Collection("World")]
public sealed class UiLayoutTests
{
    /// <summary>
    /// The expected scale is the geometric mean of the two ratios to 1080 x 1920. For 1080 x 1080
    /// the ratios are 1 and 0.5625, and the square root of their product is 0.75; a plain average
    /// would give 0.78 and fail.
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
            // The anchor is the parent's top edge, so moving down needs a negative vertical
            // offset: -60 units become 30 px below the top at scale 0.5.
            a = canvas.Element("A", new Vector2(200, 100), new Vector2(40, -60));
            a.RectTransform!.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            a.RectTransform.Pivot = new Vector2(0, 1);
            // With stretched anchors the size is added to the anchored span, so -40 takes 20 units
            // off each side. At 1080 x 1080 and scale 0.75 that leaves 1080 - 30 = 1050 px,
            // starting at x = 15.
            b = canvas.Element("B", new Vector2(-40, 0));
            b.RectTransform!.SetAnchors(Vector2.Zero, new Vector2(1, 0.25f));
        }, w, h);

        UiScene.AssertRect(new Rect(ax, ay, aw, ah), host.ScreenRectOf(a));
        UiScene.AssertRect(new Rect(bx, by, bw, bh), host.ScreenRectOf(b));
        // The canvas itself has to cover the whole window whatever its scale, or every rectangle
        // anchored to it would shift.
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

        // The centre lies 100 units, or 50 px, above the window's centre at (270, 430), and 200 x
        // 100 px around it starts at (170, 380).
        UiScene.AssertRect(new Rect(170, 380, 200, 100), host.ScreenRectOf(card));
        // No frame is run between this edit and the next check, so rectangles have to be worked
        // out from current values on request. The centre stays at (270, 430) while 200 x 100 px
        // grows to 250 x 125, and the stretched child grows with it.
        card.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
        UiScene.AssertRect(new Rect(145, 367.5f, 250, 125), host.ScreenRectOf(card));
        UiScene.AssertRect(new Rect(145, 367.5f, 250, 125), host.ScreenRectOf(face));

        card.RectTransform!.AnchoredPosition = new Vector2(100, 0);
        // The new window brings the canvas scale to 1, so the card measures 400 x 1.25 = 500 px by
        // 250 px and its 100-unit offset becomes 100 px.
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
            // A quarter turn swaps the sides: the 200 x 20 px bar now stands 20 px wide and 200 px
            // high around the same centre.
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        });
        var ui = host.Runtime.Ui;

        UiScene.AssertRect(new Rect(260, 380, 20, 200), host.ScreenRectOf(bar));
        // This point lies on the turned bar but outside its unturned shape, which spans y 470 to
        // 490. The next point is the reverse case, so a hit test that ignored rotation would fail
        // both.
        Assert.Equal(bar, ui.Raycast(new Vector2(270, 400)));
        Assert.Null(ui.Raycast(new Vector2(360, 480)));
    }

    /// <summary>
    /// Builds a panel with five cells, the second inactive, so tests can tell whether hidden
    /// children use up a place. The caller owns the returned host and must dispose of it.
    /// </summary>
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
            // The size and far-off position are deliberately wrong for the grid. Only if the
            // layout overrides both do the cells land where the tests expect them.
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

        // The 350 x 250 px panel starts at (95, 355), and 5 px of padding puts the first cell at
        // (100, 360). Columns then step by 100 + 10 px and rows by 50 + 5 px, which gives x = 210
        // and 320, and y = 415.
        UiScene.AssertRect(new Rect(100, 360, 100, 50), host.ScreenRectOf(cells[0]));
        UiScene.AssertRect(new Rect(210, 360, 100, 50), host.ScreenRectOf(cells[2]));
        UiScene.AssertRect(new Rect(320, 360, 100, 50), host.ScreenRectOf(cells[3]));
        UiScene.AssertRect(new Rect(100, 415, 100, 50), host.ScreenRectOf(cells[4]));
        var ui = host.Runtime.Ui;
        // Placing a child from its parent's known placement must agree with looking it up
        // directly, including the position the grid assigned.
        var walked = ui.GetChildPlacement(ui.GetPlacement(cells[4].Parent!.RectTransform!), cells[4].RectTransform!);
        UiScene.AssertRect(host.ScreenRectOf(cells[4]), walked.ScreenRect);

        // Showing the second cell pushes the later ones along by one place at once, without a
        // frame: the third moves to x = 320 and the fourth wraps to the second row.
        cells[1].SetActive(true);
        UiScene.AssertRect(new Rect(210, 360, 100, 50), host.ScreenRectOf(cells[1]));
        UiScene.AssertRect(new Rect(320, 360, 100, 50), host.ScreenRectOf(cells[2]));
        UiScene.AssertRect(new Rect(100, 415, 100, 50), host.ScreenRectOf(cells[3]));
    }

    /// <summary>
    /// Three columns need 3 x 200 + 2 x 20 = 640 units inside the padding, which takes 20 off the
    /// panel's width. A width of 659 leaves 639, so only two fit.
    /// </summary>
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

        // Counts the columns by finding the active cells that share the first cell's top edge,
        // with a small tolerance for float error.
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
            // The starting height is zero and the children are 50 wide, so both the list's height
            // and the children's full width must come from the layout.
            list.AddComponent(new VerticalLayout { Spacing = 20, Padding = new Padding(0, 0, 10, 30), ControlChildWidth = true, FitContent = true });
            a = list.Element("A", new Vector2(50, 100));
            // At 500 units this child would stand out clearly in the total height and in B's
            // position if inactive children were counted.
            list.Element("Hidden", new Vector2(50, 500)).SetActive(false);
            b = list.Element("B", new Vector2(50, 60));
        });

        // Height: 10 + 100 + 20 + 60 + 30 canvas units = 110 px, hanging down from the centre of the window.
        UiScene.AssertRect(new Rect(170, 480, 200, 110), host.ScreenRectOf(list));
        // A starts 10 units, or 5 px, below the list's top edge. B follows after A's 50 px and 10
        // px of spacing: 485 + 50 + 10 = 545.
        UiScene.AssertRect(new Rect(170, 485, 200, 50), host.ScreenRectOf(a));
        UiScene.AssertRect(new Rect(170, 545, 200, 30), host.ScreenRectOf(b));
    }
}

[Collection("World")]
public sealed class UiPointerTests
{
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Click_on_a_button_reaches_its_listener_once()
    {
        var clicks = new int[1];
        SceneObject play = null!;
        using var host = UiScene.Host(canvas => play = canvas.Button("Play", new Vector2(300, 120), Vector2.Zero, clicks));

        host.Click(play);
        Assert.Equal(1, clicks[0]);
        // Further frames with the pointer up must not deliver the same click again.
        host.Frames(3);
        Assert.Equal(1, clicks[0]);
    }

    /// <summary>
    /// Each case spoils one condition of a click: press and release on the same target, a button
    /// that is enabled and interactable, and input that is still accepted at the release.
    /// </summary>
    [Theory]
    [InlineData("release elsewhere")]
    [InlineData("press elsewhere")]
    [InlineData("not interactable")]
    [InlineData("button disabled")]
    [InlineData("input blocked before release")]
    public void Press_and_release_that_do_not_make_a_click(string situation)
    {
        var clicks = new int[1];
        SceneObject play = null!;
        using var host = UiScene.Host(canvas => play = canvas.Button("Play", new Vector2(300, 120), Vector2.Zero, clicks));
        var on = host.ScreenRectOf(play).Center;
        var off = new Vector2(30, 900);
        var button = play.GetComponent<Button>()!;

        Vector2 press = on, release = on;
        switch (situation)
        {
            case "release elsewhere": release = off; break;
            case "press elsewhere": press = off; break;
            case "not interactable": button.Interactable = false; break;
            case "button disabled": button.Enabled = false; break;
        }
        // The press gets a frame of its own before the release. Setting both without a frame
        // between would leave only the last pointer state to be seen.
        host.Input.SetPointer(true, press);
        host.Frames(1);
        if (situation == "input blocked before release") host.Input.Blocked = true;
        host.Input.SetPointer(false, release);
        host.Frames(2);

        Assert.Equal(0, clicks[0]);
    }

    [Fact]
    public void Click_on_a_child_graphic_bubbles_up_to_the_button()
    {
        var clicks = new int[1];
        SceneObject icon = null!;
        using var host = UiScene.Host(canvas =>
        {
            var button = canvas.Element("Settings", new Vector2(200, 200));
            button.AddComponent<Button>().OnClick.AddListener(() => clicks[0]++);
            icon = button.Element("Icon", new Vector2(80, 80));
            icon.AddComponent<Image>();
            var label = button.Element("Label", new Vector2(200, 200));
            label.AddComponent<Text>().Value = "Settings";
        });

        host.Click(icon);
        // The tap at (310, 520) is inside the 100 px button and its label, but outside the 40 px
        // icon. It therefore also shows that the label's text takes no pointer.
        Assert.Equal(1, clicks[0]);
        // Outside the icon nothing takes the pointer: the button has no graphic of its own.
        host.Tap(Centre + new Vector2(40, 40));
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void Topmost_target_wins_between_siblings_and_between_canvases()
    {
        var clicks = new int[3];
        SceneObject under = null!, over = null!;
        var scenes = new SceneRegistry().Add("ui", b =>
        {
            // The popup is created first on purpose, so only its sort order can put it on top of
            // the main canvas.
            var top = b.Create("Popup", ui: true);
            top.AddComponent<Canvas>().SortOrder = 10;
            top.Button("Ok", new Vector2(100, 100), new Vector2(300, 0), clicks, slot: 2);

            var main = b.Create("Main", ui: true);
            main.AddComponent<Canvas>();
            under = main.Button("Under", new Vector2(300, 300), Vector2.Zero, clicks, slot: 0);
            over = main.Button("Over", new Vector2(300, 300), new Vector2(100, 0), clicks, slot: 1);
            // Shares the popup button's place and counts into slot 0, so a wrong canvas order
            // would show up as a click in that slot.
            main.Button("Hidden", new Vector2(100, 100), new Vector2(300, 0), clicks, slot: 0);
        });
        // No screen size is given here, so the taps around Centre rely on the host's default
        // window having its middle at that point.
        using var host = new HeadlessHost(scenes);

        host.Tap(Centre + new Vector2(-20, 0)); // both buttons are here; the later sibling is on top
        Assert.Equal(new[] { 0, 1, 0 }, clicks);
        host.Tap(Centre + new Vector2(150, 0)); // the popup canvas sorts above the main one although it came first
        Assert.Equal(new[] { 0, 1, 1 }, clicks);

        // Click refuses a target whose centre is covered and names the covering object in its
        // error, whereas Tap presses whatever is there. Under's centre, at x = 270, lies inside
        // Over, which spans 245 to 395.
        var e = Assert.Throws<InvalidOperationException>(() => host.Click(under));
        Assert.Contains("Main/Over", e.Message);
        host.Click(over);
        Assert.Equal(new[] { 0, 2, 1 }, clicks);
    }

    [Fact]
    public void Covered_button_is_not_clicked_and_a_text_on_top_does_not_cover()
    {
        var clicks = new int[1];
        SceneObject play = null!, cover = null!;
        using var host = UiScene.Host(canvas =>
        {
            play = canvas.Button("Play", new Vector2(300, 120), Vector2.Zero, clicks);
            // The caption is a later sibling of the same size as the button, so the successful
            // click at the end proves that text lets the pointer through.
            canvas.Element("Caption", new Vector2(300, 120)).AddComponent<Text>().Value = "Play";
            cover = canvas.Stretched("Dimmer");
            cover.AddComponent<Image>().Color = Color.Black.WithAlpha(0); // invisible, still takes the pointer
        });

        var e = Assert.Throws<InvalidOperationException>(() => host.Click(play));
        Assert.Contains("Dimmer", e.Message);
        // A tap raises no error for a covered button; the press simply goes to the dimmer and the
        // counter stays at zero.
        host.Tap(host.ScreenRectOf(play).Center);
        Assert.Equal(0, clicks[0]);

        // Only the pointer flag changes and the image stays in place, so it is this flag, and
        // neither visibility nor colour, that decides whether it covers.
        cover.GetComponent<Image>()!.RaycastTarget = false;
        host.Click(play);
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void Button_on_an_inactive_panel_is_not_clickable_and_the_panel_stops_covering()
    {
        var clicks = new int[2];
        SceneObject panel = null!, close = null!, behind = null!;
        using var host = UiScene.Host(canvas =>
        {
            behind = canvas.Button("Behind", new Vector2(200, 200), Vector2.Zero, clicks, slot: 0);
            // Both the panel and its button lie over Behind, so Behind can be clicked only once
            // the whole panel has stopped taking the pointer.
            panel = canvas.Stretched("Panel");
            panel.AddComponent<Image>();
            close = panel.Button("Close", new Vector2(200, 200), Vector2.Zero, clicks, slot: 1);
        });

        host.Click(close);
        Assert.Equal(new[] { 0, 1 }, clicks);

        panel.SetActive(false);
        var e = Assert.Throws<InvalidOperationException>(() => host.Click(close));
        Assert.Contains("inactive", e.Message);
        host.Click(behind);
        Assert.Equal(new[] { 1, 1 }, clicks);
    }

    [Fact]
    public void Pointer_over_ui_tells_presses_on_targets_from_presses_on_the_world()
    {
        using var host = UiScene.Host(canvas => canvas.Element("Panel", new Vector2(200, 200)).AddComponent<Image>());
        var ui = host.Runtime.Ui;

        // The panel spans 220 to 320 px across, so Centre is on it and (20, 20) is on bare canvas,
        // which does not count as interface.
        host.Input.SetPointer(true, Centre);
        host.Frames(1);
        Assert.True(ui.PointerOverUi);
        host.Input.SetPointer(true, new Vector2(20, 20)); // moving off keeps the press's verdict
        host.Frames(1);
        Assert.True(ui.PointerOverUi);
        host.Release();
        host.Frames(1);
        Assert.False(ui.PointerOverUi);

        // A fresh press is judged anew from its own starting point, so the earlier verdict must
        // not carry over.
        host.Input.SetPointer(true, new Vector2(20, 20));
        host.Frames(1);
        Assert.False(ui.PointerOverUi);
    }

    [Fact]
    public void Listener_that_destroys_the_interface_does_not_break_the_frame()
    {
        var clicks = new int[1];
        SceneObject play = null!;
        using var host = UiScene.Host(canvas => play = canvas.Button("Play", new Vector2(300, 120), Vector2.Zero, clicks));
        // Runs during click handling and destroys the canvas that holds the very button being
        // clicked, so the dispatch has to survive its target going away.
        play.GetComponent<Button>()!.OnClick.AddListener(() => SceneObject.Destroy(host.Runtime.Roots[0]));

        host.Click(play);
        host.Frames(2);
        Assert.Equal(1, clicks[0]);
        // After the destruction neither hit testing nor the draw order may still hold the old
        // canvas.
        Assert.Null(host.Runtime.Ui.Raycast(Centre));
        Assert.Empty(host.Runtime.Ui.CanvasesInDrawOrder);
    }
}

[Collection("World")]
public sealed class UiScrollListTests
{
    // Viewport 600 x 400 canvas units (300 x 200 px) in the middle of a 540 x 960 window, showing ten 100-unit rows.
    private static (HeadlessHost host, ScrollList list, SceneObject viewport, SceneObject[] rows, int[] clicks) Build()
    {
        ScrollList list = null!;
        SceneObject viewport = null!;
        var rows = new SceneObject[10];
        var clicks = new int[10];
        var host = UiScene.Host(canvas =>
        {
            viewport = canvas.Element("Viewport", new Vector2(600, 400));
            viewport.AddComponent<Image>();
            list = viewport.AddComponent<ScrollList>();
            var content = viewport.Element("Content", Vector2.Zero);
            // The content is pinned to the viewport's top edge and its pivot is at the top, so it
            // grows downwards as rows are added and offset 0 shows the first row.
            content.RectTransform!.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.RectTransform.Pivot = new Vector2(0.5f, 1);
            content.AddComponent(new VerticalLayout { ControlChildWidth = true, FitContent = true });
            for (int i = 0; i < rows.Length; i++) rows[i] = content.Button($"Row{i}", new Vector2(0, 100), Vector2.Zero, clicks, slot: i);
        });
        return (host, list, viewport, rows, clicks);
    }

    [Fact]
    public void Drag_scrolls_with_the_pointer_and_stops_at_both_ends()
    {
        var (host, list, viewport, rows, clicks) = Build();
        using var hostScope = host;
        // Ten rows of 100 units make 1000, less the 400 the viewport shows.
        Assert.Equal(600, list.MaxScroll, 3);

        host.Drag(new Vector2(270, 470), new Vector2(270, 420), frames: 5); // 50 px up = 100 units down the list
        Assert.Equal(100, list.ScrollOffset, 3);
        UiScene.AssertRect(new Rect(120, 380, 300, 50), host.ScreenRectOf(rows[1]));

        // Drag leaves the pointer held, so this continues the same gesture. The move is far longer
        // than the list, and the last row must end flush with the viewport's bottom edge.
        host.MoveTo(new Vector2(270, -2000), frames: 3);
        Assert.Equal(600, list.ScrollOffset, 3);
        Assert.Equal(host.ScreenRectOf(viewport).MaxY, host.ScreenRectOf(rows[9]).MaxY, 3);

        host.MoveTo(new Vector2(270, 3000), frames: 3);
        Assert.Equal(0, list.ScrollOffset, 3);
        Assert.Equal(host.ScreenRectOf(viewport).Y, host.ScreenRectOf(rows[0]).Y, 3);

        host.MoveTo(new Vector2(270, 470), frames: 2);
        host.Release();
        Assert.Equal(new int[10], clicks); // a drag is not a click on the row it started and ended on
    }

    /// <summary>
    /// Two notches down give 240 units, so one is worth 120. A hundred notches would give 12,000
    /// and stop at 600, and scrolling up from the top stays at 0.
    /// </summary>
    [Theory]
    [InlineData(-2, 240)]
    [InlineData(-100, 600)]
    [InlineData(3, 0)]
    public void Wheel_scrolls_the_list_under_the_pointer_within_bounds(float notches, float expected)
    {
        var (host, list, _, _, _) = Build();
        using var hostScope = host;

        host.Wheel(new Vector2(30, 30), -5); // not over the list
        Assert.Equal(0, list.ScrollOffset, 3);
        host.Wheel(new Vector2(270, 480), notches);
        Assert.Equal(expected, list.ScrollOffset, 3);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_for_drawing_and_for_the_pointer()
    {
        var (host, list, viewport, rows, clicks) = Build();
        using var hostScope = host;
        var ui = host.Runtime.Ui;

        UiScene.AssertRect(host.ScreenRectOf(viewport), list.ClipRect);
        // A row reports the list's clip rectangle, while the viewport itself reports none:
        // clipping applies to what lies inside it.
        Assert.Equal(list.ClipRect, ui.GetClipRect(rows[7].RectTransform!));
        Assert.Null(ui.GetClipRect(viewport.RectTransform!));

        // Row 7 covers units 700 to 800 and only the first 400 are showing, so Click refuses it
        // and the plain tap at its centre reaches nothing.
        var e = Assert.Throws<InvalidOperationException>(() => host.Click(rows[7]));
        Assert.Contains("scrolled out", e.Message);
        host.Tap(host.ScreenRectOf(rows[7]).Center);
        Assert.Equal(0, clicks[7]);

        // At this offset row 7 occupies units 300 to 400 of the viewport, the last place where it
        // is fully visible.
        list.ScrollOffset = 400;
        host.Click(rows[7]);
        Assert.Equal(1, clicks[7]);
    }

    [Fact]
    public void Content_that_shrinks_is_pulled_back_inside()
    {
        var (host, list, _, rows, _) = Build();
        using var hostScope = host;
        // The setter limits the value at once, before any frame is run.
        list.ScrollOffset = 10_000;
        Assert.Equal(600, list.ScrollOffset, 3);

        // Three rows of 100 units remain, less than the viewport's 400, so the maximum must stop
        // at 0 and not become -100. The frame lets the list pull its offset back.
        for (int i = 3; i < rows.Length; i++) rows[i].SetActive(false);
        host.Frames(1);
        Assert.Equal(0, list.ScrollOffset, 3);
        Assert.Equal(0, list.MaxScroll, 3);
    }
}

[Collection("World")]
public sealed class UiDigitsFieldTests
{
    private static (HeadlessHost host, SceneObject field) Build(Action<SceneObject>? more = null)
    {
        SceneObject field = null!;
        var host = UiScene.Host(canvas =>
        {
            field = canvas.Element("Code", new Vector2(500, 120), new Vector2(0, 300));
            field.AddComponent<Text>();
            // The tests click this element although it has no image, so they rely on the field
            // itself taking the pointer, which a plain text does not.
            field.AddComponent(new DigitsField { Placeholder = "Enter code" });
            more?.Invoke(canvas);
        });
        return (host, field);
    }

    /// <summary>
    /// The third row shows a default limit of six digits, with the surplus dropped from the end. In
    /// the last row each escape takes exactly four hex digits, so the string is three characters
    /// long and ends in a plain 4.
    /// </summary>
    [Theory]
    [InlineData("12a3", "123")]
    [InlineData("abc -+.", "")]
    [InlineData("98765432", "987654")]
    [InlineData("\u0663\uFF154", "4")] // digits of other scripts are not digits here
    public void Takes_only_digits_up_to_the_max_length(string typed, string expected)
    {
        var (host, field) = Build();
        using var hostScope = host;

        host.Click(field);
        host.Type(typed);
        Assert.Equal(expected, field.GetComponent<Text>()!.Value);
        // The placeholder shows exactly when no digit was accepted, and it is not written into the
        // text's value, which stays empty.
        Assert.Equal(expected.Length == 0, field.GetComponent<DigitsField>()!.ShowsPlaceholder);
    }

    [Fact]
    public void Typing_needs_focus_and_backspace_removes_the_last_digit()
    {
        var (host, field) = Build();
        using var hostScope = host;
        var digits = field.GetComponent<DigitsField>()!;
        var text = field.GetComponent<Text>()!;

        // Typed before the field was ever clicked, so the characters must be lost and not kept for
        // when it gains focus.
        host.Type("12");
        Assert.Equal("", text.Value);
        Assert.False(digits.IsFocused);

        host.Click(field);
        Assert.True(digits.IsFocused);
        host.Type("4321");
        host.PressKey(Key.Backspace);
        Assert.Equal("432", text.Value);

        host.Tap(new Vector2(270, 900)); // a press elsewhere ends the focus
        Assert.False(digits.IsFocused);
        host.Type("9");
        Assert.Equal("432", digits.Value);
    }

    [Fact]
    public void Caret_blinks_while_focused()
    {
        var (host, field) = Build();
        using var hostScope = host;
        // At 100 frames a second the few frames a click takes add only hundredths of a second, so
        // the checks about 0.2, 0.7 and 1.2 seconds after focus stay well clear of the moments
        // when the caret switches.
        host.FrameRate = 100;
        var digits = field.GetComponent<DigitsField>()!;
        Assert.False(digits.CaretVisible);

        host.Click(field);
        host.Seconds(0.2);
        Assert.True(digits.CaretVisible);
        host.Seconds(0.5);
        Assert.False(digits.CaretVisible);
        host.Seconds(0.5);
        Assert.True(digits.CaretVisible);
    }
}

[Collection("World")]
public sealed class UiJoystickTests
{
    private static readonly Vector2 Down = new(270, 600);

    /// <summary>A play canvas: a full-window joystick (300 units = 150 px wide) under a pause button.</summary>
    private static (HeadlessHost host, Joystick stick, SceneObject pause, int[] clicks) Build(bool stickHasImage = false)
    {
        Joystick stick = null!;
        SceneObject pause = null!;
        var clicks = new int[1];
        var host = UiScene.Host(canvas =>
        {
            var area = canvas.Stretched("JoyStick");
            area.Tag = "JoyStick";
            if (stickHasImage) area.AddComponent<Image>().Color = Color.Clear;
            stick = (Joystick)area.AddComponent(new Joystick { Size = 300 });
            // The pause button is added after the full-window stick, so it lies on top and gets
            // the press first.
            pause = canvas.Button("Pause", new Vector2(160, 160), new Vector2(400, 800), clicks);
        });
        return (host, stick, pause, clicks);
    }

    [Theory]
    [InlineData(75, 0, 1, 0)]     // half the width to the right: full deflection
    [InlineData(30, 0, 0.4, 0)]
    [InlineData(0, -30, 0, 0.4)]  // up the screen is +Vertical
    [InlineData(15, 20, 0.2, -0.26667)]
    [InlineData(-150, 0, -1, 0)]  // held to length 1
    [InlineData(75, 75, 0.70711, -0.70711)]
    public void Drag_deflects_by_distance_over_half_the_width(float dx, float dy, double h, double v)
    {
        // Runs with and without an image on the stick's area, because neither the deflection nor
        // the interface verdict may depend on it: a press on the stick never counts as over the
        // interface here.
        foreach (bool withImage in new[] { false, true })
        {
            var (host, stick, _, _) = Build(withImage);
            using var hostScope = host;

            // Half the stick's width is 75 px, so (15, 20) gives 0.2 across and -0.26667 up. A
            // drag of (75, 75) has a length above 1 and is scaled back to 0.70711 on each axis.
            host.Drag(Down, Down + new Vector2(dx, dy), frames: 4);
            Assert.True(stick.IsDragging);
            Assert.False(host.Runtime.Ui.PointerOverUi);
            Assert.Equal(h, stick.Horizontal, 4);
            Assert.Equal(v, stick.Vertical, 4);
            Assert.Equal(Down, stick.Origin);
            // The knob is held to the same 75 px radius as the direction, and its vertical offset
            // is negated because screen positions grow downwards.
            var knob = stick.KnobPosition - stick.Origin;
            Assert.Equal(h * 75, knob.X, 3);
            Assert.Equal(-v * 75, knob.Y, 3);
        }
    }

    [Fact]
    public void Release_recentres_and_a_new_press_starts_from_its_own_spot()
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        host.Drag(Down, Down + new Vector2(60, 0), frames: 2);
        host.Release();
        // Read without running a frame after the release, so letting go must already have reset
        // the stick.
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Direction);

        var second = new Vector2(100, 300);
        host.Drag(second, second + new Vector2(0, 15), frames: 2);
        // The origin is wherever the press lands, so 15 px down from the new spot gives -0.2
        // whatever the previous drag did.
        Assert.Equal(second, stick.Origin);
        Assert.Equal(0, stick.Horizontal, 4);
        Assert.Equal(-0.2, stick.Vertical, 4);
    }

    [Fact]
    public void Press_on_a_button_does_not_start_the_stick()
    {
        var (host, stick, pause, clicks) = Build(stickHasImage: true);
        using var hostScope = host;
        var at = host.ScreenRectOf(pause).Center;

        // The button is 80 px wide, so moving 70 px from its centre leaves it. The press still
        // belongs to the button, and the stick must not pick it up on the way.
        host.Drag(at, at + new Vector2(-70, 0), frames: 3);
        Assert.True(host.Runtime.Ui.PointerOverUi);
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Direction);
        host.Release();
        Assert.Equal(0, clicks[0]); // released off the button

        host.Click(pause);
        Assert.Equal(1, clicks[0]);
        Assert.False(stick.IsDragging);
    }

    /// <summary>
    /// Opposite keys cancel to zero, and diagonals are scaled to length 1, so moving diagonally is
    /// no faster than moving straight.
    /// </summary>
    [Theory]
    [InlineData(1, 0, Key.Right)]
    [InlineData(0, 1, Key.W)]
    [InlineData(-0.70711, 0.70711, Key.Up, Key.Left)]
    [InlineData(0.70711, -0.70711, Key.D, Key.S)]
    [InlineData(0.70711, 0.70711, Key.Right, Key.D, Key.Up)] // two keys for one direction count once
    [InlineData(0, 0, Key.A, Key.D)]
    public void Keys_give_unit_directions(double h, double v, params Key[] keys)
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        foreach (var k in keys) host.Input.SetKey(k, true);
        host.Frames(1);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);

        foreach (var k in keys) host.Input.SetKey(k, false);
        host.Frames(1);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// The dead zone ends between (0.1, -0.1) and (0.12, 0.12). Values beyond it pass through
    /// without rescaling, so 0.12 stays 0.12, and only lengths above 1 are reduced. Up is already
    /// positive, so no sign is flipped as it is for the pointer.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0, 0, 0)]
    [InlineData(0.1, -0.1, 0, 0)]
    [InlineData(0.12, 0.12, 0.12, 0.12)]
    [InlineData(0.5, 0, 0.5, 0)]
    [InlineData(0, -1, 0, -1)]
    [InlineData(1, 1, 0.70711, 0.70711)]
    public void Gamepad_stick_has_a_small_dead_zone(float x, float y, double h, double v)
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        host.Input.SetGamepadStick(new Vector2(x, y));
        host.Frames(1);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    [Fact]
    public void The_source_that_moved_last_wins()
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        var input = host.Input;

        input.SetGamepadStick(new Vector2(0.5f, 0));
        host.Frames(1);
        Assert.Equal(0.5, stick.Horizontal, 4);

        input.SetKey(Key.Left, true);
        // Two frames are run so that the second, in which nothing changes, would expose a gamepad
        // that took control back merely by being held.
        host.Frames(2);
        Assert.Equal(-1, stick.Horizontal, 4); // the stick is still held but did not move

        input.SetGamepadStick(new Vector2(0.6f, 0));
        host.Frames(1);
        Assert.Equal(0.6, stick.Horizontal, 4);

        host.Drag(Down, Down + new Vector2(0, -75), frames: 2);
        Assert.Equal(new Vector2(0, 1), stick.Direction);

        host.Release(); // the drag ended: what is still held takes over
        // The key and the gamepad are both still held, and the key takes over although the gamepad
        // moved later. Only when the key is let go does 0.6 return.
        Assert.Equal(-1, stick.Horizontal, 4);
        input.SetKey(Key.Left, false);
        host.Frames(1);
        Assert.Equal(0.6, stick.Horizontal, 4);
    }

    [Fact]
    public void Deactivated_stick_reads_zero()
    {
        var (host, stick, _, _) = Build();
        using var hostScope = host;
        host.Drag(Down, Down + new Vector2(75, 0), frames: 2);
        Assert.Equal(1, stick.Horizontal, 4);

        stick.SceneObject.SetActive(false);
        // Read before any frame and with the pointer still down, so deactivation itself must end
        // the drag. The frame that follows checks that the held pointer does not start it again.
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsDragging);
        host.Frames(1);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
