using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;
using CardParts = Tiptoe.Game.PanelPaths.SkinCard;
using CoinsParts = Tiptoe.Game.PanelPaths.NotEnoughCoins;

namespace Tiptoe.Content;

/// <summary>
/// The skin shop: its panel with the scrolling card grid, the card template and the not-enough-coins panel.
/// The parts the game looks up are named after their constants in <see cref="PanelPaths"/> (Skins, SkinCard,
/// NotEnoughCoins), whose values are the order they are added in here; a test walks each one.
/// </summary>
public static class ShopPanels
{
    public static SceneObject SkinPanel(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "SkinPanel");
        var card = Card(panel, nameof(PanelPaths.Skins.Card), 980, 1500, 0);
        Label(card, "Title", "SKINS", 84, Plum, Alignment.Center, bold: true).At(0.5f, 1, 0, -30, 600, 110);
        ButtonWithLabel(card, nameof(PanelPaths.Skins.Close), "X", Danger, 56, home.onCloseButtonClicked).At(1, 1, -30, -30, 110, 110);

        var view = Node(card, "Scroll").At(0.5f, 0, 0, 40, 920, 1290);
        view.AddImage(Color.FromBytes(240, 236, 226), 30, raycast: true);
        var content = Node(view, "Content");
        var r = content.RectTransform!;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(0, 0);
        var grid = content.AddComponent<GridLayout>();
        // The cells are the card's own size; cards are scaled by 1.25 about their centre when they are built,
        // so the spacing leaves room for the scaled card (250 x 330) plus a visible gap, and the top and bottom
        // padding cover the 33 units a scaled card grows past its cell so no row is cut by the view's edge.
        grid.CellSize = new Vector2(200, 264);
        grid.Spacing = new Vector2(94, 102);
        grid.Columns = 3;
        grid.Padding = new Padding(24, 24, 60, 60);
        grid.FitContent = true;
        grid.ChildAlignment = Alignment.TopCenter;
        var scroll = view.AddComponent<ScrollList>();
        scroll.Content = r;
        home.contentSceneObj = content;
        return panel;
    }

    /// <summary>The card of one skin: its picture, the lock button with its price, the use button with its face and label.</summary>
    public static SceneObject CardTemplate()
    {
        var card = Node(null, "SkinCard");
        card.RectTransform!.SizeDelta = new Vector2(200, 264);
        var frame = Box(card, nameof(CardParts.Frame), Color.White, 26).At(0.5f, 1, 0, 0, 200, 200);
        var pic = Node(frame, nameof(CardParts.Picture)).Fill(8);
        pic.AddImage(Color.White).PreserveAspect = true;

        var lockButton = Node(card, nameof(CardParts.Lock)).At(0.5f, 0, 0, 0, 190, 58);
        lockButton.AddImage(Color.FromBytes(30, 34, 52), 24);
        lockButton.AddComponent<Button>();
        var tag = Node(lockButton, nameof(CardParts.PriceTag)).Fill();
        tag.RectTransform!.SizeDelta = new Vector2(-44, -8);
        tag.RectTransform.AnchoredPosition = new Vector2(18, 0);
        Label(tag, nameof(CardParts.Price), "0", 36, PropTemplates.CoinGold, Alignment.Center, bold: true).Fill();
        Coin(lockButton, "Coin", 34).At(0, 0.5f, 14, 0, 34, 34);

        var use = Node(card, nameof(CardParts.Use)).At(0.5f, 0, 0, 0, 190, 58).Hidden();
        // "Selected" is shown by the red face and white label, not by greying the button out.
        use.AddComponent<Button>().DimWhenDisabled = false;
        var face = Box(use, PartName(nameof(CardParts.UseFace), nameof(CardParts.Use)), Color.FromBytes(255, 235, 4), 24, raycast: true).Fill();
        // The selected card's use button is disabled and drawn dimmed; a dark rim keeps "Selected" legible there.
        Label(face, PartName(nameof(CardParts.UseFaceLabel), nameof(CardParts.UseFace)), "USE", 34, Color.Black, Alignment.Center, bold: true).Fill(4)
            .GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(40, 8, 8, 170), 1.5f);
        return card;
    }

    public static SceneObject NotEnoughCoins(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "NotEnoughCoinsPanel");
        var card = Card(panel, nameof(CoinsParts.Card), 860, 640, 0);
        var content = Node(card, nameof(CoinsParts.Content)).Fill();
        Label(content, "Title", "NOT ENOUGH COINS", 66, Danger, Alignment.Center, bold: true).At(0.5f, 1, 0, -45, 800, 100);
        Label(content, "Message", "Watch an ad to get more coins", 44, Ink).At(0.5f, 1, 0, -150, 760, 80);
        var watch = ButtonWithLabel(content, nameof(CoinsParts.WatchAd), "0", Accent, 64, home.onExtraCoinsBtnClk).At(0.5f, 0, 0, 190, 560, 150);
        ResultPanels.AdRewardMarks(watch);
        ButtonWithLabel(content, nameof(CoinsParts.Close), "NO THANKS", Quiet, 40, home.onCloseButtonClicked).At(0.5f, 0, 0, 50, 400, 100);
        return panel;
    }
}
