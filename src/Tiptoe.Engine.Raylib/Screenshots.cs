using RL = Raylib_cs.Raylib;

namespace Tiptoe.Engine.Raylib;

/// <summary>Saves what the window drew as a PNG file.</summary>
public static class Screenshots
{
    /// <summary>
    /// Saves the frame being drawn. Call after drawing and before the buffers are swapped: after the swap the
    /// back buffer holds nothing worth saving.
    /// </summary>
    public static unsafe bool SaveFrame(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        Picture picture;
        try
        {
            // Screen pixels come as RGBA, top row first: the picture's own layout.
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            picture = new Picture(image.Width, image.Height, rgba, Path.GetFileNameWithoutExtension(path));
        }
        finally
        {
            RL.UnloadImage(image);
        }
        try
        {
            // Through a temporary file: a full disk leaves no cut-off picture under the screenshot's name.
            picture.SavePng(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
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
