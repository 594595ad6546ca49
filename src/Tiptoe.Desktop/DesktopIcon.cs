using Tiptoe.Engine;

namespace Tiptoe.Desktop;

/// <summary>The game's icon for its window, carried inside the program so a moved or copied executable keeps it.</summary>
public static class DesktopIcon
{
    /// <summary>The sizes the window offers the desktop.</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>The icon pictures; a size that is missing or unreadable is logged and left out (the window still opens).</summary>
    public static IReadOnlyList<Picture> Load()
    {
        var icons = new List<Picture>();
        var asm = typeof(DesktopIcon).Assembly;
        foreach (int size in WindowSizes)
        {
            string name = $"tiptoe-{size}.png";
            try
            {
                using var stream = asm.GetManifestResourceStream(name) ?? throw new FileNotFoundException("not in the program");
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                icons.Add(Picture.DecodePng(buffer.ToArray(), name));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or FormatException or ArgumentException)
            {
                Log.Error($"Window icon '{name}' could not be read: {e.Message}");
            }
        }
        return icons;
    }
}
