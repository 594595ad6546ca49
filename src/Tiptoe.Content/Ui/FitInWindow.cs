using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>
/// Shrinks a dialog card evenly when the window cannot hold it at its designed size, as in a landscape or full
/// screen window, so its title and close button never leave the screen. At the portrait sizes the cards are
/// laid out for it leaves them alone.
/// </summary>
public sealed class FitInWindow : Behaviour
{
    /// <summary>Space kept free above and below the card, in canvas units.</summary>
    public float MarginY = 40;

    /// <summary>Space kept free left and right of the card, in canvas units.</summary>
    public float MarginX = 16;

    protected override void OnEnabled() => Fit();

    protected override void OnLateUpdate() => Fit();

    /// <summary>The scale that fits a card of <paramref name="size"/> into a canvas of <paramref name="canvas"/>, at most 1.</summary>
    public static float ScaleFor(Vector2 size, Vector2 canvas, float marginX, float marginY)
    {
        float s = 1f;
        if (size.X > 0) s = MathF.Min(s, (canvas.X - 2 * marginX) / size.X);
        if (size.Y > 0) s = MathF.Min(s, (canvas.Y - 2 * marginY) / size.Y);
        return MathF.Max(s, 0.1f);
    }

    private void Fit()
    {
        var rt = SceneObject.RectTransform;
        var ui = Runtime.Current?.Ui;
        if (rt == null || ui == null) return;
        // The card's offset from the centre is part of what has to fit.
        var size = rt.SizeDelta + 2 * new Vector2(MathF.Abs(rt.AnchoredPosition.X), MathF.Abs(rt.AnchoredPosition.Y));
        float s = ScaleFor(size, ui.CanvasSize, MarginX, MarginY);
        var want = new Vector3(s, s, 1);
        if (rt.LocalScale != want) rt.LocalScale = want;
    }
}
