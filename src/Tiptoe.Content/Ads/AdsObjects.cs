using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Content;

/// <summary>
/// The ad manager's object, which survives every scene load: the ad manager and the app-open controller
/// on one object; under it the idle panel canvas (its parts named after <see cref="PanelPaths.IdlePanel"/>)
/// and the coin-burst canvas, named after <see cref="PanelPaths.AdsObject"/>.
/// </summary>
public static class AdsObjects
{
    /// <summary>Draw order of the idle panel: above every panel of the game.</summary>
    public const int IdlePanelOrder = 200;

    /// <summary>Draw order of the coin burst: above the result panels it starts from.</summary>
    public const int CoinBurstOrder = 150;

    public static SceneObject Create(SceneBuilder scene) => scene.Add(Build());

    /// <summary>The detached tree (for scenes built by hand and for tests).</summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("AdsManager");
        root.AddComponent<AdsManager>();
        root.AddComponent<AppOpenAdScript>();

        var idle = Node(null, nameof(PanelPaths.AdsObject.IdlePanel));
        idle.SetParent(root, keepWorldPlacement: false);
        var canvas = idle.AddComponent<Canvas>();
        // Drawn through the splash scene's camera there; the manager switches it to an overlay elsewhere.
        canvas.RenderMode = CanvasRenderMode.Camera;
        canvas.SortOrder = IdlePanelOrder;
        var back = Backdrop(idle, nameof(PanelPaths.IdlePanel.Backdrop), hidden: false);
        var card = Card(back, nameof(PanelPaths.IdlePanel.Card), 860, 720);
        ButtonWithLabel(card, nameof(PanelPaths.IdlePanel.ContinueButton), "CONTINUE", Go, 64).At(0.5f, 0, 0, 70, 600, 160).AsDefault();
        Label(card, "Title", "Still there?", 88, Ink, Alignment.Center, bold: true).At(0.5f, 1, 0, -90, 800, 130);
        Label(card, "Hint", "The game is paused.", 44, Ink).At(0.5f, 1, 0, -215, 800, 80);
        Node(card, "Icon").At(0.5f, 0.5f, 0, -32, 180, 180).AddImage(Color.White, 0, raycast: false).Picture = SplashArt.Idle();
        idle.SetActive(false);

        var coins = Node(null, nameof(PanelPaths.AdsObject.CoinBurst));
        coins.SetParent(root, keepWorldPlacement: false);
        coins.AddComponent<Canvas>().SortOrder = CoinBurstOrder;
        var burst = coins.AddComponent<CoinBurst>();
        burst.TargetName = nameof(PanelPaths.CoinScore);
        burst.TargetPath = PanelPaths.CoinScore.Icon;
        burst.Sound = Resources.Load<AudioClip>("Audio/CoinBurst");
        return root;
    }
}
