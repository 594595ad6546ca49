using System.Diagnostics;
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Services;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Desktop;

/// <summary>
/// The desktop's share sheet: a card over the game showing the shared picture and text, with "Copy text"
/// (to the clipboard), "Open folder" (the folder of the picture, in the system's file manager) and "Close".
/// A new share replaces a sheet that is still up.
/// </summary>
public sealed class ShareSheetWindow : IShareSheet
{
    /// <summary>Name of the sheet's root object.</summary>
    public const string SheetName = "ShareSheet";

    private readonly IShareSheetClipboard clipboard;
    private readonly Func<string, bool> openFolder;
    private SceneObject? sheet;

    /// <param name="clipboard">Where "Copy text" puts the text.</param>
    /// <param name="openFolder">Opens a folder in the file manager; true when it started (tests replace it).</param>
    public ShareSheetWindow(IShareSheetClipboard clipboard, Func<string, bool>? openFolder = null)
    {
        this.clipboard = clipboard;
        this.openFolder = openFolder ?? OpenWithSystem;
    }

    /// <summary>The sheet on screen, or null.</summary>
    public SceneObject? Current => sheet is { IsAlive: true } ? sheet : null;

    public void Show(ShareRequest request)
    {
        Close();
        var file = request.Files.Count > 0 ? request.Files[0] : null;
        Picture? picture = null;
        if (file != null)
        {
            try { picture = Picture.LoadFile(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"The share sheet cannot show '{file}': {e.Message}");
            }
        }

        sheet = SceneObject.Clone(BuildTemplate(picture, request.Text));
        var card = sheet.Child("0/0");
        var status = card.Child("3").GetComponent<Text>()!;
        card.Child("4/0").ButtonOf().OnClick.AddListener(() =>
        {
            clipboard.SetText(request.Text);
            status.Value = "Text copied to the clipboard";
            Log.Info("Share text copied to the clipboard");
        });
        card.Child("4/1").ButtonOf().OnClick.AddListener(() =>
        {
            var folder = file == null ? null : Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder == null) { status.Value = "There is no file to show"; return; }
            bool opened = openFolder(folder);
            status.Value = opened ? "Opened the picture's folder" : "The folder could not be opened";
            if (!opened) Log.Error($"The folder '{folder}' could not be opened");
        });
        card.Child("4/2").ButtonOf().OnClick.AddListener(Close);
        Log.Info($"Share sheet shown for '{file ?? "(no file)"}'");
    }

    /// <summary>Takes the sheet off the screen.</summary>
    public void Close()
    {
        if (sheet is { IsAlive: true }) SceneObject.Destroy(sheet);
        sheet = null;
    }

    private static SceneObject BuildTemplate(Picture? picture, string text)
    {
        var root = Node(null, SheetName);
        root.AddComponent<Canvas>().SortOrder = 1000;
        var backdrop = Backdrop(root, "Backdrop", hidden: false);                                       // 0
        var card = Card(backdrop, "Card", 960, 1560);                                                     // 0/0
        Label(card, "Title", "SHARE", 70, Sky, Alignment.Center, bold: true).At(0.5f, 1, 0, -36, 800, 100); // 0/0/0
        var frame = Box(card, "Picture", Color.FromBytes(30, 34, 52), 24).At(0.5f, 1, 0, -160, 880, 450);  // 0/0/1
        var image = Node(frame, "Image").Fill(10).AddImage(Color.White, 0, raycast: false);
        image.Picture = picture;
        image.PreserveAspect = true;
        var message = Label(card, "Text", text, 36, Ink, Alignment.TopLeft).At(0.5f, 1, 0, -640, 840, 560);   // 0/0/2
        message.GetComponent<Text>()!.Wrap = true;
        Label(card, "Status", "", 36, Color.FromBytes(60, 150, 80), Alignment.Center, bold: true).At(0.5f, 0, 0, 220, 860, 60); // 0/0/3
        var buttons = Node(card, "Buttons").At(0.5f, 0, 0, 50, 860, 150);                                   // 0/0/4
        ButtonWithLabel(buttons, "CopyText", "Copy text", Go, 42).At(0, 0.5f, 0, 0, 270, 130);
        ButtonWithLabel(buttons, "OpenFolder", "Open folder", Sky, 42).At(0.5f, 0.5f, 0, 0, 270, 130);
        ButtonWithLabel(buttons, "Close", "Close", Danger, 42).At(1, 0.5f, 0, 0, 270, 130);
        return root;
    }

    /// <summary>The system's file manager on a folder, the path as one argument and no shell in between.</summary>
    private static bool OpenWithSystem(string folder)
    {
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(folder);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"The system opener could not be started: {e.Message}");
            return false;
        }
    }
}
