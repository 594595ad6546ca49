using EngineColor = Tiptoe.Engine.Color;
using EngineImage = Tiptoe.Engine.Image;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// The still-screen fingerprint of the interface: the same walk as drawing, adding what each widget would draw
/// instead of drawing it, so a frame that would look the same as the one before is known before it is drawn.
/// </summary>
internal sealed unsafe partial class UiRenderer
{
    /// <summary>
    /// Adds what the canvases of <paramref name="mode"/> would draw to <paramref name="h"/>, and sets
    /// <paramref name="covers"/> when one of them paints an opaque rectangle over the whole window (nothing
    /// drawn before it can be seen then).
    /// </summary>
    public void AddToHash(Runtime runtime, int width, int height, CanvasRenderMode mode, ref Fingerprint h, ref bool covers)
    {
        hashing = true;
        hash = Fingerprint.Start();
        coversWindow = false;
        windowWidth = width;
        windowHeight = height;
        var layer = layers[(int)mode];
        layer.Leading.Clear();
        nothingYet = true;
        clipDepth = 0;
        walking = layer;
        try
        {
            hash.Add((int)mode);
            layer.Any = Walk(runtime, mode);
        }
        finally
        {
            hashing = false;
            walking = null;
        }
        // The layer's picture is as large as the window, so its size is part of what it shows.
        hash.Add(width);
        hash.Add(height);
        layer.Prepared = hash.Value;
        layer.Width = width;
        layer.Height = height;
        // Whatever came before a layer that covers the window is hidden under it, so it no longer counts.
        if (coversWindow) h = Fingerprint.Start();
        h.Add(layer.Prepared);
        // The sticks under the layer are not in its picture, but the window shows them all the same.
        foreach (var stick in layer.Leading) AddStick(ref h, stick);
        covers |= coversWindow;
    }

    private static void AddStick(ref Fingerprint h, Joystick stick)
    {
        h.Add(stick.Origin);
        h.Add(stick.KnobPosition);
        h.Add(stick.RadiusPixels);
    }

    private void HashImage(EngineImage img, in UiPlacement placement, bool dim)
    {
        var color = Dimmed(img.Color, dim);
        var m = placement.LocalToScreen;
        if (CoversWindow(img, color, placement))
        {
            // Whatever came before is hidden under it, so it no longer counts.
            hash = Fingerprint.Start();
            coversWindow = true;
        }
        hash.Add(1);
        hash.Add(color);
        hash.Add((int)img.FillMethod);
        hash.Add(img.FillAmount);
        hash.AddIdentity(img.Picture);
        if (img.Picture != null) hash.Add(img.Picture.Version);
        hash.Add(img.PreserveAspect);
        hash.Add(img.CornerRadius);
        hash.Add(m);
        hash.Add(placement.LocalRect);
    }

    /// <summary>A plain opaque rectangle, square to the window and over all of it.</summary>
    private bool CoversWindow(EngineImage img, EngineColor color, in UiPlacement placement)
    {
        if (color.A < 0.999f || img.Picture != null || img.CornerRadius * placement.PixelsPerUnitX > 0.5f) return false;
        if (img.FillMethod != FillMethod.None && img.FillAmount < 1f) return false;
        var m = placement.LocalToScreen;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return false;
        var r = placement.ScreenRect;
        return r.Left <= 0 && r.MinY <= 0 && r.Right >= windowWidth && r.MaxY >= windowHeight;
    }

    private void HashText(Text text, in UiPlacement placement, DigitsField? field, bool dim)
    {
        hash.Add(2);
        hash.Add(text.Value);
        hash.Add(Dimmed(text.Color, dim));
        if (field != null)
        {
            hash.Add(field.ShowsPlaceholder);
            hash.Add(field.Placeholder);
            hash.Add(field.CaretVisible);
        }
        hash.Add(text.FontSize);
        hash.AddIdentity(text.EffectiveFont);
        hash.Add(text.Bold);
        hash.Add(text.Wrap);
        hash.Add((int)text.Alignment);
        if (text.Outline is { } o)
        {
            hash.Add(o.Color);
            hash.Add(o.Width);
        }
        hash.Add(placement.LocalToScreen);
        hash.Add(placement.LocalRect);
    }
}
