/*
 * Supplies the scene helpers for the interface tests: Host makes a window with one canvas, the
 * extension methods hang elements under a parent, and AssertRect compares the results. Tests
 * capture the objects they need inside the build callback and use them as soon as Host returns.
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
        var scenes = new SceneRegistry().Add("ui", b =>
        {
            var canvas = b.Create("Canvas", ui: true);
            canvas.AddComponent<Canvas>();
            build(canvas);
        });
        // The caller owns the host and has to dispose it.
        return new HeadlessHost(scenes, new HeadlessOptions { ScreenSize = new Vector2(width, height) });
    }

    /// <summary>
    /// Anchors and pivot keep their defaults, which centre the element on its parent, so the
    /// position is an offset from the middle with Y up.
    /// </summary>
    public static SceneObject Element(this SceneObject parent, string name, Vector2 size, Vector2? at = null)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent, keepWorldPlacement: false);
        var rt = o.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at ?? Vector2.Zero;
        return o;
    }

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
        // Without a graphic of its own the button would give the pointer nothing to hit.
        o.AddComponent<Image>();
        o.AddComponent<Button>().OnClick.AddListener(() => clicks[slot]++);
        return o;
    }

    public static void AssertRect(Rect expected, Rect actual)
    {
        // Three decimals absorb the float rounding that scaling and rotation bring in.
        const int digits = 3;
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }
}
