using System.Collections;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

/// <summary>
/// The share button's controller: writes the banner picture to "sharedimg.png" in the temporary cache folder
/// and hands it with the invitation text to the system's share sheet. What the player does with the sheet
/// never comes back to the game.
/// </summary>
public class ShareOnSocialMedia : Behaviour
{
    public static ShareOnSocialMedia? instance;

    /// <summary>Name of the shared picture in the temporary cache folder; every share replaces it.</summary>
    public const string SharedFileName = "sharedimg.png";

    private bool loadedPicture;

    protected override void OnStart()
    {
        Needed.Claim(ref instance, this);
    }

    /// <summary>The invitation text: nine lines, both store pages, no line feed after the last one.</summary>
    public static string ShareText =>
        "It's an amazing Game. \n"
        + "Let's play and enjoy\n"
        + "Download it now\n"
        + "\n"
        + "Android :\n"
        + ResourceManager.android_rate_URL + "\n"
        + "\n"
        + "IPhone :\n"
        + ResourceManager.iOS_rate_URL;

    /// <summary>The share button's click handler.</summary>
    public void OnShareButtonClick()
    {
        StartSequence(LoadImageAndShare(ShareText));
    }

    /// <summary>
    /// The two steps of one share: the picture is loaded inside the click, the file is written and the sheet
    /// shown in the next frame. Not started; <see cref="OnShareButtonClick"/> starts it.
    /// </summary>
    public IEnumerator LoadImageAndShare(string message)
    {
        var picture = Resources.Load<Picture>("Banner");
        loadedPicture = true;
        yield return WaitFrame.Next;

        var path = Path.Combine(Platform.TemporaryCachePath, SharedFileName);
        if (picture == null)
        {
            Log.Error("The share picture could not be encoded as PNG: the resource 'Banner' is missing or is not a picture");
            yield break;
        }
        byte[] png = picture.EncodePng();
        if (!TryWrite(path, png)) yield break;

        var share = new ShareRequest();
        share.AddFile(path);
        share.Text = message;
        var sheet = GameServices.ShareSheet;
        if (sheet == null)
        {
            Log.Info("This platform has no share sheet; the picture was written but not shared");
            yield break;
        }
        sheet.Show(share);
    }

    private static bool TryWrite(string path, byte[] bytes)
    {
        // Written beside the old file and moved over it, so a failed write never leaves a cut-off picture behind.
        try
        {
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"The share picture could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    protected override void OnDestroyed()
    {
        // The banner is only held by share sequences; let it go with the scene. Only after a share, though:
        // unloading also drops the cached sounds, and the audio device keeps the copies it already has, so
        // doing it at every level change would load the game's sounds into the device again and again.
        if (loadedPicture) Resources.UnloadUnused();
    }
}
