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

    /// <summary>Window pixels on a side of the squares the picture is put on the window in.</summary>
    public const int Tile = 32;

    // Which squares of the window the picture has anything in: the rest is transparent, and blending a
    // window-sized quad costs a software renderer as much as drawing the whole interface did.
    private bool[] used = [];
    private int columns, rows;

    /// <summary>Forgets what the picture held, before it is drawn anew.</summary>
    public void ClearUsed()
    {
        columns = (Math.Max(1, Width) + Tile - 1) / Tile;
        rows = (Math.Max(1, Height) + Tile - 1) / Tile;
        if (used.Length < columns * rows) used = new bool[columns * rows];
        else Array.Clear(used);
    }

    /// <summary>Notes that something may be drawn into <paramref name="r"/> (window pixels).</summary>
    public void Use(Rect r)
    {
        if (!(r.Width > 0 && r.Height > 0)) return;
        int x0 = Math.Max(0, (int)MathF.Floor(r.X / Tile)), x1 = Math.Min(columns - 1, (int)MathF.Floor(r.Right / Tile));
        int y0 = Math.Max(0, (int)MathF.Floor(r.Y / Tile)), y1 = Math.Min(rows - 1, (int)MathF.Floor(r.MaxY / Tile));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) used[y * columns + x] = true;
    }

    /// <summary>
    /// Puts the used squares of the picture on the window, one quad per horizontal run of them, with the
    /// blending already set (premultiplied colour over the window).
    /// </summary>
    public void DrawUsed()
    {
        float w = Math.Max(1, Width), h = Math.Max(1, Height);
        Rlgl.SetTexture(Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int y = 0; y < rows; y++)
        {
            int x = 0;
            while (x < columns)
            {
                if (!used[y * columns + x]) { x++; continue; }
                int start = x;
                while (x < columns && used[y * columns + x]) x++;
                float left = start * Tile, right = Math.Min(x * Tile, w);
                float top = y * Tile, bottom = Math.Min(top + Tile, h);
                // The picture was drawn with y down into a GL texture, whose rows start at the bottom.
                float u0 = left / w, u1 = right / w, v0 = 1 - top / h, v1 = 1 - bottom / h;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(left, top);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(left, bottom);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(right, bottom);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(right, top);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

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
