/*
 * Builds each home-screen dialog as a tree of UI nodes under the given canvas and returns its
 * root, keeping no state between calls. A builder starts with a backdrop, puts a card on it and
 * hangs labels and buttons from there, placing them by anchor and offset through the UiKit
 * helpers. Clicks go to HomeScript only where a builder passes one of its methods; the level
 * jump's cancel button hides its own panel, and the other buttons are created without a click
 * action. Child order matters twice over: the game finds parts by position, and later children
 * draw over earlier ones. New parts therefore belong after the existing ones.
 */
using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;
using QuitParts = Tiptoe.Game.PanelPaths.Quit;
using RateUsParts = Tiptoe.Game.PanelPaths.RateUs;
using SettingsParts = Tiptoe.Game.PanelPaths.Settings;
using UpdateParts = Tiptoe.Game.PanelPaths.Update;

namespace Tiptoe.Content;

/// <summary>
/// The small panels of the home screen: settings, rating, update prompt, quit, level jump, the ads-loading
/// overlay and the more-games panel. The parts the game looks up by child path are named after their
/// constants in <see cref="PanelPaths"/> (Settings, Switch, RateUs, Update, Quit, LevelJump, MoreGames), whose values are
/// the order these builders add them in; a test walks each one in the built scene.
/// </summary>
public static class DialogPanels
{
    /// <summary>
    /// Builds the settings panel: a 170-high header, then a rows node starting 190 below the card's
    /// top, which leaves a gap of 20. Every offset inside the rows node is measured from that
    /// node's own top.
    /// </summary>
    public static SceneObject Settings(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "SettingPanel");
        var card = Card(panel, nameof(SettingsParts.Card), 860, 1150);
        var header = Node(card, nameof(SettingsParts.Header)).At(0.5f, 1, 0, 0, 860, 170);
        Label(header, "Title", "SETTINGS", 76, SkyInk, Alignment.Center, bold: true).Centre(0, 0, 560, 140);
        ButtonWithLabel(header, nameof(SettingsParts.Close), "X", Danger, 56, home.onCloseButtonClicked).At(1, 0.5f, -30, 0, 110, 110);

        var rows = Node(card, nameof(SettingsParts.Rows)).At(0.5f, 1, 0, -190, 760, 890);
        Switch(rows, nameof(SettingsParts.Music), "MUSIC", 0, home);
        Switch(rows, nameof(SettingsParts.Sound), "SOUND", 1, home);
        Switch(rows, nameof(SettingsParts.Vibrate), "VIBRATION", 2, home);
        // The offset skips four switch rows of 170 and 10 more, so the text starts at -690. A
        // fifth switch would land at -680 and run into it, so this label and the privacy button
        // would have to move down first.
        Label(rows, "Version", "Version " + Platform.Version, 34, Color.FromBytes(130, 136, 156)).At(0.5f, 1, 0, -4 * 170 - 10, 760, 60);
        ButtonWithLabel(rows, nameof(SettingsParts.Privacy), "PRIVACY POLICY", Quiet, 40).At(0.5f, 1, 0, -4 * 170 - 100, 520, 110);
        // Added after the privacy button so the paths the panel had keep their numbers; it stands fourth.
        Switch(rows, nameof(SettingsParts.Ghost), "GHOST", 3, home);
        return panel;
    }

    /// <summary>
    /// Adds one on/off row whose whole surface is the button. The index sets only the vertical
    /// slot, not the child order: GHOST has index 3 but is added last.
    /// </summary>
    private static void Switch(SceneObject rows, string name, string caption, int index, HomeScript home)
    {
        // Rows are 140 high at a pitch of 170, leaving 30 between them: index 0 sits at 0, index 2
        // at -340.
        var sw = Node(rows, name).At(0.5f, 1, 0, -index * 170, 760, 140);
        sw.AddImage(Color.FromBytes(8, 185, 61), 40);
        var button = sw.AddComponent<Button>();
        // The listener hands over the pressed button itself, so one HomeScript method serves all
        // the switches and tells them apart by that argument.
        button.OnClick.AddListener(() => home.OnAllSettingButtonClick(button));
        Label(sw, "Caption", caption, 52, Color.White, Alignment.MiddleLeft, bold: true).At(0, 0.5f, 40, 0, 440, 120);
        // ON is only the starting caption; no saved setting is read here.
        Label(sw, nameof(PanelPaths.Switch.State), "ON", 52, Color.White, Alignment.MiddleRight, bold: true).At(1, 0.5f, -40, 0, 200, 120);
    }

    public static SceneObject RateUs(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "RateUsPanel");
        var card = Card(panel, nameof(RateUsParts.Card), 860, 860);
        var content = Node(card, nameof(RateUsParts.Content)).Fill();
        // The title sits below the close button's row so a long title never runs under it.
        Label(content, "Title", "ENJOYING TIPTOE?", 64, Plum, Alignment.Center, bold: true).At(0.5f, 1, 0, -150, 800, 100);
        // Reaches from 30 to 140 below the card's top, so the title, starting at 150, clears it by
        // 10.
        ButtonWithLabel(content, nameof(RateUsParts.Close), "X", Danger, 56).At(1, 1, -30, -30, 110, 110);
        ButtonWithLabel(content, nameof(RateUsParts.Rate), "RATE US", Go, 64).At(0.5f, 0, 0, 70, 520, 150);
        // The five stars are one text label, so they cannot be pressed or coloured one by one.
        var stars = Label(content, "Stars", "\u2605\u2605\u2605\u2605\u2605", 110, Accent, Alignment.Center, bold: true).At(0.5f, 0.5f, 0, 20, 760, 150);
        stars.GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(214, 128, 0), 3);
        Label(content, "Ask", "Tell us with a few stars", 42, Ink).At(0.5f, 0.5f, 0, -95, 760, 70);
        return panel;
    }

    public static SceneObject Update(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "AppUpdatePanel");
        var card = Card(panel, nameof(UpdateParts.Card), 860, 760);
        Label(card, "Title", "UPDATE AVAILABLE", 66, SkyInk, Alignment.Center, bold: true).At(0.5f, 1, 0, -50, 800, 100);
        // Hard and Soft occupy the same rectangle and are both built visible, so just one of them
        // may be left active when the panel is shown. Hard offers no way to postpone.
        var hard = Node(card, nameof(UpdateParts.Hard)).At(0.5f, 0, 0, 70, 760, 150);
        ButtonWithLabel(hard, PartName(nameof(UpdateParts.HardUpdate), nameof(UpdateParts.Hard)), "UPDATE NOW", Go, 60).Centre(0, 0, 560, 150);
        var soft = Node(card, nameof(UpdateParts.Soft)).At(0.5f, 0, 0, 70, 760, 150);
        ButtonWithLabel(soft, PartName(nameof(UpdateParts.SoftLater), nameof(UpdateParts.Soft)), "LATER", Quiet, 52).At(0, 0.5f, 0, 0, 360, 150);
        ButtonWithLabel(soft, PartName(nameof(UpdateParts.SoftUpdate), nameof(UpdateParts.Soft)), "UPDATE", Go, 52).At(1, 0.5f, 0, 0, 360, 150);
        // The record's messages are a sentence or two; the box leaves room for four lines.
        Label(card, nameof(UpdateParts.Message), "", 46, Ink).At(0.5f, 0.5f, 0, 30, 760, 280);
        return panel;
    }

    public static SceneObject Quit(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "QuitGamePanel");
        var card = Card(panel, nameof(QuitParts.Card), 820, 620);
        var content = Node(card, nameof(QuitParts.Content)).Fill();
        Label(content, "Question", "Leave the game?", 66, Ink, Alignment.Center, bold: true).At(0.5f, 1, 0, -70, 760, 110);
        ButtonWithLabel(content, nameof(QuitParts.Yes), "YES", Danger, 60).At(0, 0, 60, 70, 320, 150);
        // NO is the default button, so a default press does not choose leaving.
        ButtonWithLabel(content, nameof(QuitParts.No), "NO", Go, 60).At(1, 0, -60, 70, 320, 150).AsDefault();
        Label(content, "Saved", "Your progress is saved", 42, Quiet).At(0.5f, 1, 0, -190, 760, 70);
        return panel;
    }

    public static SceneObject LevelJump(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "GoToLevelPanel");
        var card = Card(panel, "Card", 820, 700);
        // The title, field and buttons hang on the panel rather than the card. They show over the
        // card because they are added after it.
        Label(panel, "Title", "GO TO LEVEL", 66, SkyInk, Alignment.Center, bold: true).Centre(0, 230, 760, 100);
        _ = card;
        var field = Node(panel, nameof(PanelPaths.LevelJump.LevelNumber)).Centre(0, 60, 420, 150);
        field.AddImage(Color.FromBytes(236, 238, 245), 30);
        field.AddText("", 80, Ink, Alignment.Center, bold: true);
        var digits = field.AddComponent<DigitsField>();
        digits.MaxLength = 4;
        digits.Placeholder = "1-50";
        ButtonWithLabel(panel, "Go", "GO", Go, 64, home.goToLevel).Centre(150, -170, 280, 140);
        // Closes by deactivating the panel, which stays in the scene and can be activated again.
        ButtonWithLabel(panel, "Close", "CANCEL", Quiet, 44, () => panel.SetActive(false)).Centre(-150, -170, 280, 140);
        return panel;
    }

    /// <summary>
    /// Has no button, so the code that shows this overlay must also hide it.
    /// </summary>
    public static SceneObject AdsLoading(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "AdsLoadingPanel");
        // It comes up over result panels full of text and pictures, so the words get a solid pill of their own.
        var pill = Box(panel, "Pill", Color.FromBytes(30, 34, 52, 235), 70).Centre(0, 0, 620, 170);
        Label(pill, "Text", "LOADING...", 72, Color.White, Alignment.Center, bold: true).Fill();
        return panel;
    }

    /// <summary>What the more-games panel says while it has no game to list.</summary>
    public const string MoreGamesEmptyText = "NO GAMES TO SHOW YET";

    public static SceneObject MoreGames(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "MoreGamesPanel");
        var card = Card(panel, nameof(PanelPaths.MoreGames.Card), 940, 1400);
        Label(card, "Title", "MORE GAMES", 76, AccentInk, Alignment.Center, bold: true).At(0.5f, 1, 0, -30, 620, 110);
        ButtonWithLabel(card, nameof(PanelPaths.MoreGames.Close), "X", Danger, 56).At(1, 1, -30, -30, 110, 110);
        var view = Node(card, "Scroll").At(0.5f, 0, 0, 40, 880, 1200);
        view.AddImage(Color.FromBytes(240, 236, 226), 30, raycast: true);
        var content = Node(view, "Content");
        var r = content.RectTransform!;
        // Anchored across the view's top edge with the pivot at the top, the content takes the
        // view's width of 880 and grows downward as entries are added.
        r.AnchorMin = new System.Numerics.Vector2(0, 1);
        r.AnchorMax = new System.Numerics.Vector2(1, 1);
        r.Pivot = new System.Numerics.Vector2(0.5f, 1);
        r.SizeDelta = System.Numerics.Vector2.Zero;
        var list = content.AddComponent<VerticalLayout>();
        list.Spacing = 24;
        list.Padding = new Padding(30, 30, 30, 30);
        list.ControlChildWidth = true;
        // The zero size delta gives the content no height of its own; fitting to its children
        // supplies it, and the scroll list needs that height to know how far to move.
        list.FitContent = true;
        view.AddComponent<ScrollList>().Content = r;
        // Starts hidden, and comes after the scroll view so that it draws over the empty list.
        Label(card, nameof(PanelPaths.MoreGames.Empty), MoreGamesEmptyText, 52, AccentInk, Alignment.Center, bold: true).At(0.5f, 1, 0, -250, 760, 160).Hidden();
        Label(panel, "Loading", "", 40, Color.White).At(0.5f, 0, 0, 60, 800, 80);
        var notice = Node(panel, nameof(PanelPaths.MoreGames.NoConnection)).Centre(0, 0, 800, 300).Hidden();
        Box(notice, "Back", Color.FromBytes(30, 34, 52, 235), 40, raycast: true).Fill();
        Label(notice, "Text", "NO INTERNET CONNECTION", 52, Color.White, Alignment.Center, bold: true).Fill(20);
        var loader = panel.AddComponent<LoadMoreGamesAssets>();
        // Entries must go under this content node, not the view, to be stacked by the layout and
        // scrolled.
        loader.moreGamesParentPanel = r;
        loader.useFont = MoreGamesEntries.NameFont;
        _ = home;
        return panel;
    }
}
