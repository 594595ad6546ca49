using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Content;

/// <summary>
/// The home screen and in-play overlay: coin badge, level label, side buttons, start controls, banners. The
/// parts the game looks up are named after their constants in <see cref="PanelPaths"/> (CoinScore, SideButton).
/// </summary>
public static class HomeHud
{
    /// <summary>Builds the HUD under <paramref name="canvas"/> and wires the controller's HUD fields.</summary>
    public static void Build(SceneObject canvas, HomeScript home)
    {
        // Everything of the HUD lies in one frame sized by the window's short side; the panels over it do not.
        var hudRoot = Node(canvas, "Hud");
        var frame = hudRoot.AddComponent<HudFrame>();
        canvas = hudRoot;

        // The joystick takes every press that no button or panel takes, so it sits first (bottom-most).
        var stick = Node(canvas, "JoyStick").Fill();
        stick.Tag = "JoyStick";
        var joystick = stick.AddComponent<Joystick>();
        joystick.Size = 300;
        // Drawn over bright floors: a near-solid white ring with a dark rim reads on light and dark ground alike.
        joystick.FillColor = Color.FromBytes(255, 255, 255).WithAlpha(0.22f);
        joystick.RingColor = Color.FromBytes(255, 255, 255).WithAlpha(0.92f);
        joystick.RingWidth = 0.09f;
        joystick.RingEdgeColor = Color.FromBytes(30, 34, 52).WithAlpha(0.8f);
        joystick.KnobColor = Color.FromBytes(255, 255, 255).WithAlpha(0.9f);

        var coins = Node(canvas, nameof(PanelPaths.CoinScore)).At(0, 1, 36, -40, 300, 104);
        var badge = Box(coins, nameof(PanelPaths.CoinScore.Badge), Color.FromBytes(30, 34, 52, 200), 52).Fill();
        Coin(badge, nameof(PanelPaths.CoinScore.Icon), 72).At(0, 0.5f, 18, 0, 72, 72);
        Label(badge, nameof(PanelPaths.CoinScore.Count), "0", 56, Color.White, Alignment.Center, bold: true).At(0, 0.5f, 100, 0, 190, 90);

        // Centred in the room between the coin badge and the side buttons, so "Level 50" keeps clear of both even
        // in a narrow window.
        var levelText = Label(canvas, "LevelText", "Level 1", 76, Color.White, Alignment.Center, bold: true);
        levelText.GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(30, 34, 52), 4);
        // Beside the level, under the coin badge and the LEVELS button, where a landscape window has room.
        frame.Arrange(levelText, new(new Vector2(0.5f, 1), new Vector2(PortraitMiddle, -52), new Vector2(358, 100)),
            new(new Vector2(0, 1), new Vector2(16, -300), new Vector2(360, 100)));

        LevelMapPanels.Progress(canvas, home, frame);

        // A column at the right of a landscape window, beside the level; in a portrait one, whose level fills the
        // width, a block of three and two at the top right, above the level.
        SideButton(canvas, frame, "SettingButton", "SETUP", Sky, 0, -40);
        SideButton(canvas, frame, "SkinButton", "SKINS", Plum, 1, -196);
        var more = SideButton(canvas, frame, "MoreGamesButton", "MORE", Accent, 2, -352);
        var share = ShareControls.AddBelow(more);
        // Under MORE in the column; in the block's second row, at its left.
        frame.Arrange(share, new(Vector2.Zero, new Vector2(-2 * (BlockButton + BlockGap), -(BlockButton + BlockGap)), new Vector2(BlockButton, BlockButton)),
            new(new Vector2(0.5f, 0), new Vector2(0, -16 - ColumnButton), new Vector2(ColumnButton, ColumnButton)));

        // The jump hangs under the share button in the side column, so it slides away with the column when
        // play begins; the home button takes the top-left corner during play and must not sit over it.
        var jump = ButtonWithLabel(more, "LevelJumpButton", "GO TO", Color.FromBytes(30, 34, 52, 220), 24);
        frame.Arrange(jump, new(Vector2.Zero, new Vector2(-(BlockButton + BlockGap), -(BlockButton + BlockGap)), new Vector2(BlockButton, BlockButton)),
            new(new Vector2(0.5f, 0), new Vector2(0, -172 - ColumnButton), new Vector2(ColumnButton, ColumnButton)));
        jump.ButtonOf().OnClick.AddListener(() =>
        {
            SoundManager.instance?.PlaySound("ButtonClick");
            home.goToLevelObj.SetActive(true);
        });

        // Both start controls sit low, under the level, so the character and its first steps stay in view; where
        // the level fills the window's height (landscape) and its start lies there, they move aside.
        var tap = ButtonWithLabel(canvas, "TapToStart", "TAP TO START", Go, 72, home.ontapToStartBtnClk).At(0.5f, 0, 0, 40, 680, 170).AsDefault().Hidden();
        StartPlaces(tap, new Vector2(680, 170));
        home.tapToStartBtn = tap;

        var hint = Node(canvas, "TouchAndPlay").At(0.5f, 0, 0, 40, 900, 160).Hidden();
        StartPlaces(hint, new Vector2(900, 160));
        Box(hint, "Pill", Color.FromBytes(30, 34, 52, 190), 60, raycast: false).Fill();
        Label(hint, "Text", "DRAG ANYWHERE TO MOVE", 56, Color.White, Alignment.Center, bold: true).Fill(16);
        home.touchAndPlayObj = hint;

        var homeButton = ButtonWithLabel(canvas, "HomeButton", "HOME", Color.FromBytes(30, 34, 52, 210), 40, home.onHomeBtnClk).At(0, 1, 36, -170, 170, 84).Hidden();
        home.homeBtn = homeButton;

        var bonus = Node(canvas, "BonusBanner").Centre(0, 420, 900, 220).Hidden();
        Box(bonus, "Ribbon", Accent, 40).Fill();
        Label(bonus, "Text", "BONUS LEVEL!", 96, Color.White, Alignment.Center, bold: true).Fill(10)
            .GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(160, 90, 0), 5);
        home.bonusLevelPanel = bonus;

        var treasure = Label(canvas, "TreasureCoins", "+0", 110, PropTemplates.CoinGold, Alignment.Center, bold: true).Centre(0, 260, 500, 160).Hidden();
        treasure.GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(90, 60, 0), 5);
        home.treasureCoinsAnimObj = treasure;

    }

    private static void StartPlaces(SceneObject control, Vector2 size)
    {
        var keep = control.AddComponent<KeepOffCharacter>();
        keep.Places.Add(new(new Vector2(0.5f, 0), new Vector2(0, 40), size));
        // Beside the level in the bottom-left corner, which a landscape window leaves empty; then up under the
        // label. Both narrower (the hint's words take two lines), clear of the coin badge and the side buttons.
        keep.Places.Add(new(new Vector2(0, 0), new Vector2(36, 60), new Vector2(560, size.Y + 40)));
        // A squarer window (4:3) leaves a narrower strip beside the level: the words take another line there.
        keep.Places.Add(new(new Vector2(0, 0), new Vector2(24, 60), new Vector2(390, size.Y + 80)));
        keep.Places.Add(new(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(700, size.Y + 70)));
    }

    /// <summary>Size of a side button in the landscape column, and in the portrait block with the gap between two.</summary>
    public const float ColumnButton = 140, BlockButton = 110, BlockGap = 10;

    /// <summary>The middle (from the window's centre) of the room a portrait window leaves between the coin badge and the side buttons.</summary>
    public const float PortraitMiddle = -25;

    // How far a side button slides to leave the window: the whole block goes together (MORE carries SHARE and
    // GO TO at its left), as far as its left column needs; the column goes as far as its width needs.
    private static readonly Vector2 PortraitAway = new(460, 0), LandscapeAway = new(256, 0);

    private static SceneObject SideButton(SceneObject canvas, HudFrame frame, string name, string caption, Color face, int column, float y)
    {
        var holder = Node(canvas, name);
        ButtonWithLabel(holder, nameof(PanelPaths.SideButton.Button), caption, face, 24).Fill();
        bool skins = name == "SkinButton";
        var anchor = new Vector2(1, 1);
        var portrait = new KeepOffCharacter.Place(anchor, new Vector2(-36 - (2 - column) * (BlockButton + BlockGap), -36), new Vector2(BlockButton, BlockButton));
        var landscape = new KeepOffCharacter.Place(anchor, new Vector2(-36, y), new Vector2(ColumnButton, ColumnButton));
        string outState = skins ? "SkinBtnOut" : "SettingBtnOut", inState = skins ? "SkinBtnIn" : "SettingBtnIn";
        frame.Slide(holder, outState, inState, portrait, PortraitAway, landscape, LandscapeAway);
        return holder;
    }
}
