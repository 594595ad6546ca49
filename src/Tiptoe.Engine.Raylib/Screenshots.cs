using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>Saves what the window drew as a PNG file.</summary>
public static class Screenshots
{
    /// <summary>
    /// Saves the frame being drawn. Call after drawing and before the buffers are swapped: after the swap the
    /// back buffer holds nothing worth saving.
    /// </summary>
    public static bool SaveFrame(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot folder for '{path}' cannot be made: {e.Message}");
            return false;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, path))
            {
                Log.Error($"Screenshot could not be written to '{path}'");
                return false;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
        return true;
    }

    /// <summary>A new file name tiptoe-YYYYMMDD-HHMMSS.png in <paramref name="folder"/> (with a counter if taken).</summary>
    public static string NewFileName(string folder, DateTime localTime)
    {
        var stem = $"tiptoe-{localTime:yyyyMMdd-HHmmss}";
        var path = Path.Combine(folder, stem + ".png");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
