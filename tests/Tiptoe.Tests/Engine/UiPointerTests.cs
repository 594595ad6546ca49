/*
 * Checks which object a pointer press reaches and when press and release count as a button click.
 * Buttons from the UiScene helper add one to a slot in a clicks array, so the tests read the
 * outcome from the counts. Click aims at an object and throws when that object is covered or
 * inactive, while Tap and SetPointer only send input at a position and let it land where it may.
 * After SetPointer a frame is stepped so that the interface sees the change.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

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
        // Further frames without new input must not repeat the click.
        host.Frames(3);
        Assert.Equal(1, clicks[0]);
    }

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

        // Each situation departs from a normal click in one respect, so that one change must be
        // enough to stop it.
        Vector2 press = on, release = on;
        switch (situation)
        {
            case "release elsewhere": release = off; break;
            case "press elsewhere": press = off; break;
            case "not interactable": button.Interactable = false; break;
            case "button disabled": button.Enabled = false; break;
        }
        // Press and release get separate frames so that both are seen. Blocking begins between
        // them, after a good press, which is why the switch above has no case for it.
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
            // The label fills the whole button, but text does not take the pointer. The icon
            // reaches only 20 px from the centre, so the tap below, 40 px out on both axes, misses
            // it while still inside the button's area.
            var label = button.Element("Label", new Vector2(200, 200));
            label.AddComponent<Text>().Value = "Settings";
        });

        host.Click(icon);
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
        // Two canvases are needed, so the scene is registered here instead of through
        // UiScene.Host. With the popup created first, only its SortOrder can put it on top.
        var scenes = new SceneRegistry().Add("ui", b =>
        {
            var top = b.Create("Popup", ui: true);
            top.AddComponent<Canvas>().SortOrder = 10;
            top.Button("Ok", new Vector2(100, 100), new Vector2(300, 0), clicks, slot: 2);

            var main = b.Create("Main", ui: true);
            main.AddComponent<Canvas>();
            under = main.Button("Under", new Vector2(300, 300), Vector2.Zero, clicks, slot: 0);
            over = main.Button("Over", new Vector2(300, 300), new Vector2(100, 0), clicks, slot: 1);
            // Lies exactly beneath Ok and shares slot 0 with Under, so a zero there shows that
            // neither was clicked.
            main.Button("Hidden", new Vector2(100, 100), new Vector2(300, 0), clicks, slot: 0);
        });
        using var host = new HeadlessHost(scenes);

        // Under spans 195 to 345 px across and Over 245 to 395, so X 250 falls in both.
        host.Tap(Centre + new Vector2(-20, 0)); // both buttons are here; the later sibling is on top
        Assert.Equal(new[] { 0, 1, 0 }, clicks);
        host.Tap(Centre + new Vector2(150, 0)); // the popup canvas sorts above the main one although it came first
        Assert.Equal(new[] { 0, 1, 1 }, clicks);

        // Under's own centre, X 270, is covered by Over, so Click refuses and its message gives
        // the path of the object in the way.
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
            canvas.Element("Caption", new Vector2(300, 120)).AddComponent<Text>().Value = "Play";
            cover = canvas.Stretched("Dimmer");
            cover.AddComponent<Image>().Color = Color.Black.WithAlpha(0); // invisible, still takes the pointer
        });

        var e = Assert.Throws<InvalidOperationException>(() => host.Click(play));
        Assert.Contains("Dimmer", e.Message);
        // Tap sends the press without Click's check, which proves that the cover really stops it
        // and not just the helper.
        host.Tap(host.ScreenRectOf(play).Center);
        Assert.Equal(0, clicks[0]);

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
            panel = canvas.Stretched("Panel");
            panel.AddComponent<Image>();
            close = panel.Button("Close", new Vector2(200, 200), Vector2.Zero, clicks, slot: 1);
        });

        host.Click(close);
        Assert.Equal(new[] { 0, 1 }, clicks);

        // Close stays active itself; switching off its parent must be enough to make it
        // unclickable and to uncover Behind.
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

        // The panel spans 220 to 320 px across, so (20, 20) is outside it. The same point reads
        // true while an earlier press is held and false when the press begins there.
        host.Input.SetPointer(true, Centre);
        host.Frames(1);
        Assert.True(ui.PointerOverUi);
        host.Input.SetPointer(true, new Vector2(20, 20)); // moving off keeps the press's verdict
        host.Frames(1);
        Assert.True(ui.PointerOverUi);
        host.Release();
        host.Frames(1);
        Assert.False(ui.PointerOverUi);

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
        // Runs after the counting listener and destroys the root canvas while the click is being
        // delivered. The frame must still finish, with no canvas left to draw or hit.
        play.GetComponent<Button>()!.OnClick.AddListener(() => SceneObject.Destroy(host.Runtime.Roots[0]));

        host.Click(play);
        host.Frames(2);
        Assert.Equal(1, clicks[0]);
        Assert.Null(host.Runtime.Ui.Raycast(Centre));
        Assert.Empty(host.Runtime.Ui.CanvasesInDrawOrder);
    }
}
