using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Content;

/// <summary>
/// The first-run tutorial of the splash scene: four pictures with a line each, and the button that leaves
/// for the play scene, named after its constant in <see cref="PanelPaths.Tutorial"/>.
/// </summary>
public static class TutorialPanel
{
    /// <summary>What each picture of <see cref="SplashArt.Tips"/> teaches, in the same order.</summary>
    public static readonly (string Title, string Line)[] Tips =
    {
        ("MOVE", "Drag anywhere on the screen, or use the arrow keys."),
        ("AVOID THE CONES", "Stay out of the guards' light cones: one look and the level is lost."),
        ("REACH THE EXIT", "Get to the green exit to win the level."),
        ("GRAB COINS", "Coins buy new characters in the shop."),
    };

    public static SceneObject Build(SceneObject canvas)
    {
        var panel = Node(canvas, "TutorialPanel").Fill().Hidden();
        panel.AddImage(Color.FromBytes(30, 34, 52, 235), 0, raycast: true);
        var card = Card(panel, nameof(PanelPaths.Tutorial.Card), 980, 1760);
        Label(card, "Title", "HOW TO PLAY", 84, Sky, Alignment.Center, bold: true).At(0.5f, 1, 0, -40, 900, 120);

        var tips = Node(card, "Tips").At(0.5f, 1, 0, -180, 920, 1300);
        var pictures = SplashArt.Tips();
        for (int i = 0; i < Tips.Length; i++)
        {
            var row = Node(tips, "Tip" + (i + 1)).At(0.5f, 1, 0, -i * 325, 920, 300);
            Box(row, "Back", Color.FromBytes(244, 240, 230), 40).Fill();
            var picture = Node(row, "Picture").At(0, 0.5f, 20, 0, 360, 260);
            picture.AddImage(Color.White, 0, raycast: false).Picture = pictures[i];
            Label(row, "Heading", Tips[i].Title, 44, Ink, Alignment.MiddleLeft, bold: true).At(0, 1, 410, -24, 500, 80);
            Label(row, "Line", Tips[i].Line, 38, Ink, Alignment.TopLeft).At(0, 1, 410, -110, 490, 170);
        }

        ButtonWithLabel(card, nameof(PanelPaths.Tutorial.Skip), "LET'S PLAY", Go, 70).At(0.5f, 0, 0, 60, 620, 170).AsDefault();
        return panel;
    }
}
