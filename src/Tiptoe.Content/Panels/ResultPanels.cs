using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;
using DefeatParts = Tiptoe.Game.PanelPaths.Defeat;
using VictoryParts = Tiptoe.Game.PanelPaths.Victory;

namespace Tiptoe.Content;

/// <summary>
/// The victory and defeat panels. The parts the game looks up are named after their constants in
/// <see cref="PanelPaths"/> (Victory: the continue row shown 1.5 s after the panel, the character's picture,
/// the extra-coins button and its amount; Defeat: the skip button and the knocked-down character's picture),
/// whose values are the order they are added in here; a test walks each one in the built scene.
/// </summary>
public static class ResultPanels
{
    public static SceneObject Victory(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "VictoryPanel");
        var card = Card(panel, nameof(VictoryParts.Card), 900, 1310, 40);
        Label(card, "Title", "LEVEL COMPLETE!", 84, GoInk, Alignment.Center, bold: true).At(0.5f, 1, 0, -30, 860, 120);

        var later = Node(card, nameof(VictoryParts.Continue)).At(0.5f, 0, 0, 60, 800, 300).Hidden();
        ButtonWithLabel(later, "ContinueButton", "CONTINUE", Go, 64, home.onContinueAndSkipButtion).At(0.5f, 1, 0, 0, 620, 150).AsDefault();
        var row = Node(later, "Row").At(0.5f, 0, 0, 0, 800, 110);
        ButtonWithLabel(row, "Home", "HOME", Quiet, 44, home.onHomeBtnClk).At(0, 0.5f, 40, 0, 330, 100);
        ButtonWithLabel(row, "Retry", "REPLAY", Sky, 44, home.onRetryBtnClk).At(1, 0.5f, -40, 0, 330, 100);

        var portrait = Node(card, nameof(VictoryParts.Portrait)).At(0.5f, 1, 0, -405, 290, 290);
        Box(portrait, "Glow", Color.FromBytes(255, 236, 170), 145).Fill();
        var pic = Node(portrait, nameof(VictoryParts.Character)).Fill(14);
        pic.AddImage(Color.White).PreserveAspect = true;

        var reward = Node(card, nameof(VictoryParts.Reward)).At(0.5f, 1, 0, -710, 800, 220);
        var extra = ButtonWithLabel(reward, nameof(VictoryParts.ExtraCoins), "0", Accent, 64).At(0.5f, 1, 0, 0, 560, 140); // bound at start-up
        // The amount is the button's caption; the coin and the ad mark beside it say what the bare number is.
        AdRewardMarks(extra);
        Label(reward, "Hint", "WATCH AN AD FOR EXTRA COINS", 36, Ink).At(0.5f, 0, 0, 0, 800, 60);

        // Each star is a slot drawn unearned; the game lights the earned ones one by one.
        var stars = Node(card, nameof(VictoryParts.Stars)).At(0.5f, 1, 0, -150, 600, 160);
        for (int i = 0; i < LevelRecords.MaxStarsPerLevel; i++)
        {
            var star = Label(stars, "Star" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "\u2605", i == 1 ? 176 : 146, StarUnearned, Alignment.Center, bold: true)
                .At(0.5f, 0.5f, (i - 1) * 190, i == 1 ? 12 : -8, 180, 170);
            star.GetComponent<Text>()!.Outline = new TextOutline(StarRim, 4);
        }
        Label(card, nameof(VictoryParts.Time), "", 46, Ink, Alignment.Center, bold: true).At(0.5f, 1, 0, -308, 860, 60);
        Label(card, nameof(VictoryParts.NewBest), "New best!", 40, AccentInk, Alignment.Center, bold: true).At(0.5f, 1, 0, -362, 860, 50).Hidden();
        return panel;
    }

    /// <summary>A star slot not earned, and the rim every star has.</summary>
    public static readonly Color StarUnearned = Color.FromBytes(214, 218, 230);
    public static readonly Color StarRim = Color.FromBytes(120, 90, 20);

    /// <summary>
    /// A coin on the left and a play mark on the right of an amount button, the amount itself staying its
    /// caption (<see cref="PanelPaths.CaptionedButton"/>) and the only text the game writes.
    /// </summary>
    public static void AdRewardMarks(SceneObject button)
    {
        Coin(button, "Coin", 76).At(0, 0.5f, 40, 0, 76, 76);                                        // 1
        var mark = Node(button, "AdMark").At(1, 0.5f, -34, 0, 96, 76);                              // 2
        mark.AddImage(Ink, 24, raycast: false);
        Label(mark, "Play", "\u25B6", 40, Color.White, Alignment.Center, bold: true).Fill();
    }

    public static SceneObject Defeat(SceneObject canvas, HomeScript home)
    {
        var panel = Backdrop(canvas, "DefeatPanel");
        var card = Card(panel, nameof(DefeatParts.Card), 900, 1240, 40);
        Label(card, "Title", "CAUGHT!", 96, Danger, Alignment.Center, bold: true).At(0.5f, 1, 0, -40, 860, 130);
        Label(card, "Subtitle", "Stay out of the cones next time", 40, Ink).At(0.5f, 1, 0, -170, 860, 70);

        var skip = Node(card, nameof(DefeatParts.Skip)).At(0.5f, 0, 0, 250, 800, 200);
        ButtonWithLabel(skip, nameof(DefeatParts.SkipButton), "\u25B6  SKIP LEVEL", Accent, 60).At(0.5f, 1, 0, 0, 620, 140); // bound at start-up
        Label(skip, "Hint", "WATCH AN AD TO SKIP", 34, Ink).At(0.5f, 0, 0, 0, 800, 50);

        var portrait = Node(card, nameof(DefeatParts.Portrait)).At(0.5f, 1, 0, -260, 440, 440);
        Box(portrait, "Shade", Color.FromBytes(220, 225, 238), 220).Fill();
        var pic = Node(portrait, nameof(DefeatParts.Character)).Fill(20);
        pic.AddImage(Color.White).PreserveAspect = true;

        var row = Node(card, "Row").At(0.5f, 0, 0, 70, 800, 120);
        ButtonWithLabel(row, "Home", "HOME", Quiet, 46, home.onHomeBtnClk).At(0, 0.5f, 40, 0, 330, 110);
        ButtonWithLabel(row, "Retry", "RETRY", Sky, 46, home.onRetryBtnClk).At(1, 0.5f, -40, 0, 330, 110).AsDefault();

        // The no-ad notice is written while a result panel or the not-enough-coins panel is up, so it is built
        // after them: the canvas draws later children on top.
        var warning = Label(canvas, "AdsWarning", "", 46, Color.FromBytes(255, 120, 110), Alignment.Center, bold: true).At(0.5f, 0, 0, 230, 1000, 120);
        warning.GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(40, 0, 0), 4);
        home.AdsWarning = warning;
        return panel;
    }
}
