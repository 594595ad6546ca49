using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Content;

/// <summary>
/// The entry templates of the more-games catalogue: one tappable card per game. The root carries the button
/// and the <see cref="GameData"/>; child 0 is the icon, child 1 the name label (<see cref="PanelPaths.MoreGamesEntry"/>; the panel sets its font,
/// colour and text), child 2 the "GET" badge.
/// </summary>
public static class MoreGamesEntries
{
    public const float Height = 200;

    /// <summary>The icon's width and height on the reference canvas: the most pixels an icon is drawn with.</summary>
    public const int IconSide = 156;

    /// <summary>The face the panel gives every entry's name.</summary>
    public static readonly Font NameFont = new("MoreGamesName", null);

    /// <summary>Builds the template of one catalogue entry.</summary>
    public static SceneObject Template(CatalogueEntry entry)
    {
        var root = Node(null, "MoreGame_" + entry.Id).At(0.5f, 1, 0, 0, 820, Height);
        root.AddImage(Color.White, 36);
        root.AddComponent<Button>();
        var data = root.AddComponent<GameData>();
        data.gameName = entry.Field("gameName");
        data.androidLink = entry.Field("androidLink");
        data.iOSLink = entry.Field("iOSLink");

        var icon = Node(root, "Icon").At(0, 0.5f, 24, 0, IconSide, IconSide);                               // 0
        var image = icon.AddImage(entry.Icon == null ? Color.FromBytes(200, 204, 214) : Color.White, 30, raycast: false);
        image.Picture = entry.Icon;
        image.PreserveAspect = true;

        var name = Label(root, nameof(PanelPaths.MoreGamesEntry.Name), "", 54, Color.White, Alignment.MiddleLeft, bold: true)      // 1
            .At(0, 0.5f, 210, 0, 400, 150);
        name.GetComponent<Text>()!.Wrap = true;

        var badge = Node(root, "Get").At(1, 0.5f, -28, 0, 170, 96);                               // 2
        badge.AddImage(Go, 48, raycast: false);
        Label(badge, "Text", "GET", 44, Color.White, Alignment.Center, bold: true).Fill();
        return root;
    }
}
