/*
 * Clicks the share button of a headless game world and checks what reaches the share sheet, the
 * cache folder and the log. World registers a recording sheet, or the one passed in, as the share
 * service and points the platform's cache path at a folder owned by the test instance. The share
 * itself happens in the frame after the click, so a test has to run at least one frame before it
 * looks for a result. xUnit makes a new instance for each test case, so the recorded requests and
 * folder name start fresh, and Dispose clears the disk afterwards.
 */
using Tiptoe.Content;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Sharing;

[Collection("World")]
public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not a folder, so a test can start with the path absent, filled or
    /// blocked by a file.
    /// </summary>
    private readonly string cache = Path.Combine(Path.GetTempPath(), "tiptoe-share-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingShareSheet sheet = new();

    private GameWorld World(IShareSheet? with = null)
    {
        var w = new GameWorld(LevelFlowTests.Returning(3), configure: rt => rt.Services.Set(with ?? sheet));
        w.Platform.TemporaryCachePath = cache;
        return w;
    }

    private string SharedFile => Path.Combine(cache, "sharedimg.png");

    private static SceneObject ShareButton(GameWorld w) => w.Named("ShareButton");

    [Fact]
    public void The_share_sheet_gets_the_nine_line_invitation_and_the_banner_file_in_the_frame_after_the_click()
    {
        using var w = World();
        w.Click(ShareButton(w));
        // Taken right after the click so the recorded frame can be compared with it: a click in
        // frame 120 must show the sheet in frame 121.
        long clickFrame = w.Host.Runtime.Clock.FrameCount;
        Assert.Empty(sheet.Shown);
        Assert.False(File.Exists(SharedFile));

        w.Host.Frames(1);
        var (request, frame) = Assert.Single(sheet.Shown);
        Assert.Equal(clickFrame + 1, frame);
        Assert.Equal(new[] { SharedFile }, request.Files);
        var expected = string.Join("\n",
            "It's an amazing Game. ", "Let's play and enjoy", "Download it now", "",
            "Android :", ResourceManager.android_rate_URL, "", "IPhone :", ResourceManager.iOS_rate_URL);
        Assert.Equal(expected, request.Text);
        Assert.Equal(9, request.Text.Split('\n').Length);
        Assert.False(request.Text.EndsWith('\n'));
        Assert.StartsWith("https://", ResourceManager.iOS_rate_URL);
        Assert.Contains("/app/id", ResourceManager.iOS_rate_URL);

        // Compares decoded pixels rather than file bytes, so the PNG encoding may change as long
        // as the picture does not.
        var written = Picture.DecodePng(File.ReadAllBytes(SharedFile));
        Assert.True(written.SamePixels(Resources.Load<Picture>("Banner")!));
        Assert.Equal((ShareBanner.Width, ShareBanner.Height), (written.Width, written.Height));
    }

    [Fact]
    public void Sharing_again_replaces_the_picture_and_leaves_no_other_file()
    {
        using var w = World();
        Directory.CreateDirectory(cache);
        // Plain text, not a PNG, so the decode at the end fails if the old file is still there.
        // Listing the whole folder also catches a leftover file under another name.
        File.WriteAllText(SharedFile, "an older share");
        w.Click(ShareButton(w));
        w.Host.Frames(1);
        w.Click(ShareButton(w));
        w.Host.Frames(1);
        Assert.Equal(2, sheet.Shown.Count);
        Assert.Equal(new[] { "sharedimg.png" }, Directory.GetFileSystemEntries(cache).Select(Path.GetFileName));
        Picture.DecodePng(File.ReadAllBytes(SharedFile));
    }

    [Theory]
    [InlineData("not a picture")]
    [InlineData("cannot be made")]
    public void Without_a_banner_picture_nothing_is_written_or_shown_and_an_error_is_logged(string kind)
    {
        // The registration outlives the world, so the finally block must put the real banner back
        // or later tests would load the broken one.
        try
        {
            // Two ways to have no picture: the loader returns a string instead of a Picture, or it
            // throws. Both must end in the same logged error.
            Resources.Register("Banner", kind == "not a picture" ? () => "Banner" : () => throw new IOException("the banner is gone"));
            using var w = World();
            w.Click(ShareButton(w));
            w.Host.Frames(2);
            Assert.Empty(sheet.Shown);
            Assert.False(File.Exists(SharedFile));
            Assert.Contains(w.Host.LogRecorder.Errors, e => e.Contains("'Banner' is missing or is not a picture"));
        }
        finally
        {
            Resources.Register("Banner", ShareBanner.Render);
        }
    }

    [Theory]
    [InlineData("the cache folder is a file")]
    [InlineData("the picture's name is taken by a folder")]
    public void A_picture_that_cannot_be_written_is_logged_and_no_sheet_is_shown(string trouble)
    {
        using var w = World();
        // Either the cache path is itself a file, so no folder can be made there, or the target
        // name is a folder holding a file. The contents are read back at the end, because a failed
        // share must not clear its way by deleting what it finds.
        if (trouble == "the cache folder is a file")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
            File.WriteAllText(cache, "in the way");
        }
        else
        {
            Directory.CreateDirectory(SharedFile);
            File.WriteAllText(Path.Combine(SharedFile, "keep.txt"), "mine");
        }
        w.Click(ShareButton(w));
        w.Host.Frames(2);
        Assert.Empty(sheet.Shown);
        Assert.Contains(w.Host.LogRecorder.Errors, e => e.StartsWith("The share picture could not be written to"));
        if (trouble == "the cache folder is a file") Assert.Equal("in the way", File.ReadAllText(cache));
        else Assert.Equal("mine", File.ReadAllText(Path.Combine(SharedFile, "keep.txt")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_share_whose_controller_goes_away_before_the_next_frame_shares_nothing(bool destroy)
    {
        using var w = World();
        var button = ShareButton(w);
        w.Click(button);
        // Both changes fall between the click and the frame that would share. Destroying removes
        // the button itself, while deactivating the parent leaves it existing but inactive.
        if (destroy) SceneObject.Destroy(button);
        else button.Parent!.SetActive(false);
        w.Host.Frames(3);
        Assert.Empty(sheet.Shown);
        Assert.False(File.Exists(SharedFile));
    }

    [Fact]
    public void The_banner_is_let_go_with_the_scene_after_a_share_and_the_sounds_stay_loaded_otherwise()
    {
        using var w = World();
        // Reference identity tells a kept resource from a reloaded one. The music must be the same
        // object after a reload without a share; after a share the banner must be a new object
        // with equal pixels.
        var music = Resources.Load<AudioClip>("Audio/Music");
        w.Reload();
        Assert.Same(music, Resources.Load<AudioClip>("Audio/Music"));

        w.Click(ShareButton(w));
        w.Host.Frames(1);
        var banner = Resources.Load<Picture>("Banner");
        w.Reload();
        var again = Resources.Load<Picture>("Banner");
        Assert.NotSame(banner, again);
        Assert.True(again!.SamePixels(banner!));
    }

    [Fact]
    public void The_desktop_sheet_shows_the_banner_and_the_text_copies_it_opens_the_folder_and_closes()
    {
        var clipboard = new MemoryShareSheetClipboard();
        var folders = new List<string>();
        // The delegate stands in for opening a folder: it records the path and reports success.
        var window = new ShareSheetWindow(clipboard, f => { folders.Add(f); return true; });
        using var w = World(window);
        w.Click(ShareButton(w));
        w.Host.Frames(1);

        var shown = w.Named(ShareSheetWindow.SheetName);
        // Child paths are indexes into the sheet's tree, so reordering the card's children breaks
        // the lookups here and in ShareWindowTests.
        var card = shown.Child("0/0");
        var picture = card.Child("1/0").GetComponent<Image>()!.Picture!;
        Assert.True(picture.SamePixels(Resources.Load<Picture>("Banner")!));
        Assert.Equal(ShareOnSocialMedia.ShareText, w.TextAt(card, "2"));

        w.Click(card.Child("4/0"));
        Assert.Equal(ShareOnSocialMedia.ShareText, clipboard.Text);
        Assert.Equal("Text copied to the clipboard", w.TextAt(card, "3"));
        w.Click(card.Child("4/1"));
        Assert.Equal(new[] { Path.GetFullPath(cache) }, folders);

        w.Click(card.Child("4/2"));
        Assert.Null(SceneObject.FindByName(ShareSheetWindow.SheetName));
        Assert.Null(window.Current);
    }

    public void Dispose()
    {
        // The blocked-cache case leaves a file at this path, other tests a folder or nothing at
        // all.
        if (File.Exists(cache)) File.Delete(cache);
        else if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
    }
}
