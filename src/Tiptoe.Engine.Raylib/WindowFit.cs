namespace Tiptoe.Engine.Raylib;

/// <summary>
/// The size a window that was not given one opens at: the default size grown by the monitor's scale (a 150 %
/// display gets a window half as large again, as every other program's), then shrunk, its shape kept, until
/// it fits the monitor with room left for the title bar and the task bar or panels.
/// </summary>
public static class WindowFit
{
    /// <summary>The share of the monitor's width and height the window may take.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>
    /// The window's size for a default of <paramref name="width"/> x <paramref name="height"/> on a monitor of
    /// <paramref name="monitorWidth"/> x <paramref name="monitorHeight"/> pixels whose content scale is
    /// <paramref name="scale"/> (1 for 100 %); a monitor of unknown size leaves the size scaled only.
    /// </summary>
    public static (int Width, int Height) Size(int width, int height, int monitorWidth, int monitorHeight, float scale)
    {
        float grow = float.IsFinite(scale) && scale > 1 ? scale : 1;
        float w = width * grow, h = height * grow;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            float shrink = MathF.Min(1, MathF.Min(monitorWidth * MonitorShare / w, monitorHeight * MonitorShare / h));
            w *= shrink;
            h *= shrink;
        }
        return (Math.Max(1, (int)MathF.Floor(w)), Math.Max(1, (int)MathF.Floor(h)));
    }
}
