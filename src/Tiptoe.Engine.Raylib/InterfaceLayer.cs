using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>How a frame drew one layer of the interface.</summary>
internal enum LayerWay
{
    /// <summary>The layer had nothing to draw.</summary>
    None,
    /// <summary>Every widget straight onto the window.</summary>
    Direct,
    /// <summary>Every widget into the layer's picture, then the picture onto the window.</summary>
    IntoCache,
    /// <summary>Only the picture kept from an earlier frame.</summary>
    FromCache,
}

/// <summary>
/// One layer of the interface (the overlay canvases or the camera canvases): the fingerprint of what it
/// shows now, and the picture of what it showed when it last held still.
/// </summary>
internal sealed class InterfaceLayer : IDisposable
{
    /// <summary>Fingerprint of what the layer would draw in the frame being prepared.</summary>
    public ulong Prepared;
    /// <summary>Fingerprint of the last frame that drew the layer.</summary>
    public ulong LastDrawn;
    /// <summary>Fingerprint of what <see cref="Target"/> shows, when <see cref="Holds"/>.</summary>
    public ulong Held;
    public bool Holds;
    public bool Any;
    public int Width, Height;
    public LayerWay LastWay;
    /// <summary>Sticks being dragged that come before every other widget of the layer: drawn on their own, under its picture.</summary>
    public readonly List<Joystick> Leading = new();
    public RenderTexture2D Target;
    public int Scale;

    /// <summary>Makes <see cref="Target"/> the window's size times <paramref name="scale"/>, anew when that changed; false when the GPU gave none.</summary>
    public bool Fit(int width, int height, int scale)
    {
        int w = Math.Max(1, width) * scale, h = Math.Max(1, height) * scale;
        if (Target.Id != 0 && Target.Texture.Width == w && Target.Texture.Height == h) return true;
        Dispose();
        Target = RL.LoadRenderTexture(w, h);
        Scale = scale;
        if (Target.Id == 0 || Target.Texture.Id == 0)
        {
            Log.Error($"The interface's picture ({w}x{h}) could not be made on the GPU; it is drawn straight onto the window");
            Target = default;
            return false;
        }
        RL.SetTextureFilter(Target.Texture, scale == 1 ? TextureFilter.Point : TextureFilter.Bilinear);
        return true;
    }

    public void Dispose()
    {
        if (Target.Id != 0) RL.UnloadRenderTexture(Target);
        Target = default;
        Holds = false;
    }
}
