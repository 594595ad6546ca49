using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Content;

// The parts the game looks up by child path are listed in PanelPaths (Settings, RateUs, Update, Quit, MoreGames), and a test walks each one in the built scene.
/// <summary>
/// The small panels of the home screen: settings, rating, update prompt, quit, level jump, the ads-loading
/// overlay and the more-games panel. Comments give the child paths the game looks up.
/// </summary>
public static class DialogPanels
{
    public static SceneObject Settings(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "SettingPanel");
        var card = Card(panel, "Card", 860, 980);                                               // 0
        var header = Node(card, "Header").At(0.5f, 1, 0, 0, 860, 170);                          // 0/0
        Label(header, "Title", "SETTINGS", 76, SkyInk, Alignment.Center, bold: true).Centre(0, 0, 560, 140); // 0/0/0
        ButtonWithLabel(header, "Close", "X", Danger, 56, home.onCloseButtonClicked).At(1, 0.5f, -30, 0, 110, 110); // 0/0/1

        var rows = Node(card, "Rows").At(0.5f, 1, 0, -190, 760, 720);                          // 0/1
        Switch(rows, "Music", "MUSIC", 0, home);                                                // 0/1/0
        Switch(rows, "Sound", "SOUND", 1, home);                                                // 0/1/1
        Switch(rows, "Vibrate", "VIBRATION", 2, home);                                          // 0/1/2
        Label(rows, "Version", "Version " + Platform.Version, 34, Color.FromBytes(130, 136, 156)).At(0.5f, 1, 0, -3 * 170 - 10, 760, 60); // 0/1/3
        ButtonWithLabel(rows, "Privacy", "PRIVACY POLICY", Quiet, 40).At(0.5f, 1, 0, -3 * 170 - 100, 520, 110); // 0/1/4
        return panel;
    }

    private static void Switch(SceneObject rows, string name, string caption, int index, HomeScript home)
    {
        var sw = Node(rows, name).At(0.5f, 1, 0, -index * 170, 760, 140);
        sw.AddImage(Color.FromBytes(8, 185, 61), 40);
        var button = sw.AddComponent<Button>();
        button.OnClick.AddListener(() => home.OnAllSettingButtonClick(button));
        Label(sw, "Caption", caption, 52, Color.White, Alignment.MiddleLeft, bold: true).At(0, 0.5f, 40, 0, 440, 120); // child 0
        Label(sw, "State", "ON", 52, Color.White, Alignment.MiddleRight, bold: true).At(1, 0.5f, -40, 0, 200, 120);     // child 1
    }

    public static SceneObject RateUs(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "RateUsPanel");
        var card = Card(panel, "Card", 860, 860);                                               // 0
        var content = Node(card, "Content").Fill();                                             // 0/0
        // The title sits below the close button's row so a long title never runs under it.
        Label(content, "Title", "ENJOYING TIPTOE?", 64, Plum, Alignment.Center, bold: true).At(0.5f, 1, 0, -150, 800, 100); // 0/0/0
        ButtonWithLabel(content, "Close", "X", Danger, 56).At(1, 1, -30, -30, 110, 110);         // 0/0/1
        ButtonWithLabel(content, "Rate", "RATE US", Go, 64).At(0.5f, 0, 0, 70, 520, 150);       // 0/0/2
        var stars = Label(content, "Stars", "\u2605\u2605\u2605\u2605\u2605", 110, Accent, Alignment.Center, bold: true).At(0.5f, 0.5f, 0, 20, 760, 150); // 0/0/3
        stars.GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(214, 128, 0), 3);
        Label(content, "Ask", "Tell us with a few stars", 42, Ink).At(0.5f, 0.5f, 0, -95, 760, 70); // 0/0/4
        return panel;
    }

    public static SceneObject Update(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "AppUpdatePanel");
        var card = Card(panel, "Card", 860, 760);                                               // 0
        Label(card, "Title", "UPDATE AVAILABLE", 66, SkyInk, Alignment.Center, bold: true).At(0.5f, 1, 0, -50, 800, 100); // 0/0
        var hard = Node(card, "Hard").At(0.5f, 0, 0, 70, 760, 150);                             // 0/1
        ButtonWithLabel(hard, "Update", "UPDATE NOW", Go, 60).Centre(0, 0, 560, 150);            // 0/1/0
        var soft = Node(card, "Soft").At(0.5f, 0, 0, 70, 760, 150);                             // 0/2
        ButtonWithLabel(soft, "Later", "LATER", Quiet, 52).At(0, 0.5f, 0, 0, 360, 150);          // 0/2/0
        ButtonWithLabel(soft, "Update", "UPDATE", Go, 52).At(1, 0.5f, 0, 0, 360, 150);           // 0/2/1
        // The record's messages are a sentence or two; the box leaves room for four lines.
        Label(card, "Message", "", 46, Ink).At(0.5f, 0.5f, 0, 30, 760, 280);                     // 0/3
        return panel;
    }

    public static SceneObject Quit(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "QuitGamePanel");
        var card = Card(panel, "Card", 820, 620);                                               // 0
        var content = Node(card, "Content").Fill();                                             // 0/0
        Label(content, "Question", "Leave the game?", 66, Ink, Alignment.Center, bold: true).At(0.5f, 1, 0, -70, 760, 110); // 0/0/0
        ButtonWithLabel(content, "Yes", "YES", Danger, 60).At(0, 0, 60, 70, 320, 150);          // 0/0/1
        ButtonWithLabel(content, "No", "NO", Go, 60).At(1, 0, -60, 70, 320, 150).AsDefault();               // 0/0/2
        Label(content, "Saved", "Your progress is saved", 42, Quiet).At(0.5f, 1, 0, -190, 760, 70); // 0/0/3
        return panel;
    }

    public static SceneObject LevelJump(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "GoToLevelPanel");
        var card = Card(panel, "Card", 820, 700);
        Label(panel, "Title", "GO TO LEVEL", 66, SkyInk, Alignment.Center, bold: true).Centre(0, 230, 760, 100); // 1
        _ = card;                                                                                 // 0
        var field = Node(panel, "LevelNumber").Centre(0, 60, 420, 150);                          // 2: the typed number
        field.AddImage(Color.FromBytes(236, 238, 245), 30);
        field.AddText("", 80, Ink, Alignment.Center, bold: true);
        var digits = field.AddComponent<DigitsField>();
        digits.MaxLength = 4;
        digits.Placeholder = "1-50";
        ButtonWithLabel(panel, "Go", "GO", Go, 64, home.goToLevel).Centre(150, -170, 280, 140);  // 3
        ButtonWithLabel(panel, "Close", "CANCEL", Quiet, 44, () => panel.SetActive(false)).Centre(-150, -170, 280, 140); // 4
        return panel;
    }

    public static SceneObject AdsLoading(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "AdsLoadingPanel");
        // It comes up over result panels full of text and pictures, so the words get a solid pill of their own.
        var pill = Box(panel, "Pill", Color.FromBytes(30, 34, 52, 235), 70).Centre(0, 0, 620, 170);
        Label(pill, "Text", "LOADING...", 72, Color.White, Alignment.Center, bold: true).Fill();
        return panel;
    }

    public static SceneObject MoreGames(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "MoreGamesPanel");
        var card = Card(panel, "Card", 940, 1400);                                              // 0
        Label(card, "Title", "MORE GAMES", 76, AccentInk, Alignment.Center, bold: true).At(0.5f, 1, 0, -30, 620, 110); // 0/0
        ButtonWithLabel(card, "Close", "X", Danger, 56).At(1, 1, -30, -30, 110, 110);            // 0/1
        var view = Node(card, "Scroll").At(0.5f, 0, 0, 40, 880, 1200);                          // 0/2
        view.AddImage(Color.FromBytes(240, 236, 226), 30, raycast: true);
        var content = Node(view, "Content");
        var r = content.RectTransform!;
        r.AnchorMin = new System.Numerics.Vector2(0, 1);
        r.AnchorMax = new System.Numerics.Vector2(1, 1);
        r.Pivot = new System.Numerics.Vector2(0.5f, 1);
        r.SizeDelta = System.Numerics.Vector2.Zero;
        var list = content.AddComponent<VerticalLayout>();
        list.Spacing = 24;
        list.Padding = new Padding(30, 30, 30, 30);
        list.ControlChildWidth = true;
        list.FitContent = true;
        view.AddComponent<ScrollList>().Content = r;
        Label(panel, "Loading", "", 40, Color.White).At(0.5f, 0, 0, 60, 800, 80);              // 1
        var notice = Node(panel, "NoConnection").Centre(0, 0, 800, 300).Hidden();               // 2
        Box(notice, "Back", Color.FromBytes(30, 34, 52, 235), 40, raycast: true).Fill();
        Label(notice, "Text", "NO INTERNET CONNECTION", 52, Color.White, Alignment.Center, bold: true).Fill(20);
        var loader = panel.AddComponent<LoadMoreGamesAssets>();
        loader.moreGamesParentPanel = r;
        loader.useFont = MoreGamesEntries.NameFont;
        _ = home;
        return panel;
    }
}
