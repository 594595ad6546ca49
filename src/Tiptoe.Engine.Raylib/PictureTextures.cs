/*
 * Keeps one texture per picture object. TryGet uploads a picture the first time it is asked for,
 * rewrites the texture when the version differs, and stamps the entry with the caller's frame
 * number. EndFrame compares those stamps to choose what to unload, so both need frame numbers from
 * the same counter.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Tiptoe.Engine.Raylib;

/// <summary>GPU copies of pictures, refreshed when a picture's version changes and dropped when unused.</summary>
internal sealed unsafe class PictureTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;
    private readonly List<Picture> stale = new();

    public bool TryGet(Picture picture, long frame, out Texture2D texture)
    {
        if (!entries.TryGetValue(picture, out var e))
        {
            // A failed upload is stored too, with texture id 0: later calls return false without
            // trying again while the entry and the version stay the same.
            e = new Entry { Texture = Upload(picture), Version = picture.Version };
            entries.Add(picture, e);
        }
        else if (e.Version != picture.Version)
        {
            // Rewrites the texture in place, reading as many pixels as the texture was created
            // with, so a picture must keep its size across versions.
            fixed (byte* p = picture.Pixels) RL.UpdateTexture(e.Texture, p);
            e.Version = picture.Version;
        }
        e.LastUsed = frame;
        texture = e.Texture;
        return texture.Id != 0;
    }

    private static Texture2D Upload(Picture picture)
    {
        // The image only borrows the pinned pixels for the length of the upload, so it must not be
        // unloaded through raylib.
        fixed (byte* p = picture.Pixels)
        {
            var image = new RlImage { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(image);
            if (tex.Id != 0) RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            else Log.Error($"Picture '{picture.Name}' could not be sent to the GPU");
            return tex;
        }
    }

    /// <summary>Pictures unused for a while go; with <paramref name="keepOnly"/>, every one not used in that frame.</summary>
    public void EndFrame(long frame, long? keepOnly = null)
    {
        UnusedEntries.Find(entries, static e => e.LastUsed, frame, keepOnly, 600, stale);
        foreach (var p in stale)
        {
            RL.UnloadTexture(entries[p].Texture);
            entries.Remove(p);
        }
        // Left filled, the list would keep dropped pictures reachable.
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        entries.Clear();
    }
}
