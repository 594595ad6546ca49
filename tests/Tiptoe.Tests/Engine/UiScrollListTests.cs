/*
 * Checks a ScrollList moved by dragging, by the wheel and by setting its offset. Build puts ten
 * button rows into a content object that grows to fit them inside a shorter viewport, so 1000 -
 * 400 = 600 units can scroll. ScrollOffset counts canvas units down from the top, while the
 * pointer moves in pixels, each worth two units.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Engine;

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
            content.RectTransform!.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            // With anchors and pivot at the top, the height fitted to the rows extends downwards
            // and row 0 starts at the viewport's upper edge.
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
        Assert.Equal(600, list.MaxScroll, 3);

        host.Drag(new Vector2(270, 470), new Vector2(270, 420), frames: 5); // 50 px up = 100 units down the list
        Assert.Equal(100, list.ScrollOffset, 3);
        UiScene.AssertRect(new Rect(120, 380, 300, 50), host.ScreenRectOf(rows[1]));

        // The pointer is still down after Drag, so this continues the same drag. Both far moves
        // overshoot and must stop with the last or first row flush with the viewport.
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
    /// Two notches down give 240, so one notch is 120 units; -100 would give 12000 and stops at
    /// 600.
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
        Assert.Equal(list.ClipRect, ui.GetClipRect(rows[7].RectTransform!));
        // A list clips what lies inside its viewport, not the viewport itself.
        Assert.Null(ui.GetClipRect(viewport.RectTransform!));

        // Row 7 starts at 380 + 7 x 50 = 730 px, below the viewport's end at 580 but inside the
        // window, so only clipping keeps the tap off it. An offset of 400 units lifts it to 530,
        // just in view.
        var e = Assert.Throws<InvalidOperationException>(() => host.Click(rows[7]));
        Assert.Contains("scrolled out", e.Message);
        host.Tap(host.ScreenRectOf(rows[7]).Center);
        Assert.Equal(0, clicks[7]);

        list.ScrollOffset = 400;
        host.Click(rows[7]);
        Assert.Equal(1, clicks[7]);
    }

    [Fact]
    public void Content_that_shrinks_is_pulled_back_inside()
    {
        var (host, list, _, rows, _) = Build();
        using var hostScope = host;
        // The offset reads as 600 straight away, with no frame stepped.
        list.ScrollOffset = 10_000;
        Assert.Equal(600, list.ScrollOffset, 3);

        // Three rows remain, 300 units in a 400 unit viewport, so nothing is left to scroll once a
        // frame has run.
        for (int i = 3; i < rows.Length; i++) rows[i].SetActive(false);
        host.Frames(1);
        Assert.Equal(0, list.ScrollOffset, 3);
        Assert.Equal(0, list.MaxScroll, 3);
    }
}
