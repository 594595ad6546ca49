namespace Tiptoe.Game;

/// <summary>
/// The child paths ("0/3/1": child 0, its child 3, its child 1) at which the game finds the parts of the panels
/// the content builds. Each path is its parent part's path and one more index, and ends at the node whose name
/// ends the constant's name (Victory.ExtraCoins ends at "ExtraCoins", Victory.ExtraCoinsLabel at its "Label"):
/// the content's builders name the parts after these constants (with <c>nameof</c>), so renaming a part here
/// renames it there, and a test resolves every path in the built scenes, so a builder that moves a part breaks
/// that test instead of a button in play.
/// </summary>
public static class PanelPaths
{
    /// <summary>A button built with its caption: the caption is its first child.</summary>
    public static class CaptionedButton
    {
        public const string Label = "0";
    }

    /// <summary>The settings panel (HomeScript.settingPanel).</summary>
    public static class Settings
    {
        public const string Card = "0";
        public const string Header = Card + "/0";
        public const string Close = Header + "/1";
        public const string Rows = Card + "/1";
        public const string Music = Rows + "/0";
        public const string Sound = Rows + "/1";
        public const string Vibrate = Rows + "/2";
        public const string Privacy = Rows + "/4";
        public const string Ghost = Rows + "/5";
    }

    /// <summary>One of the settings panel's switches (Music, Sound, Vibrate, Ghost).</summary>
    public static class Switch
    {
        public const string State = "1";
    }

    /// <summary>The rating prompt (HomeScript.rateusPanel).</summary>
    public static class RateUs
    {
        public const string Card = "0";
        public const string Content = Card + "/0";
        public const string Close = Content + "/1";
        public const string Rate = Content + "/2";
    }

    /// <summary>The update prompt (HomeScript.appUpdatepanel): the hard prompt's row, the soft prompt's row, the message.</summary>
    public static class Update
    {
        public const string Card = "0";
        public const string Hard = Card + "/1";
        public const string HardUpdate = Hard + "/0";
        public const string Soft = Card + "/2";
        public const string SoftLater = Soft + "/0";
        public const string SoftUpdate = Soft + "/1";
        public const string Message = Card + "/3";
    }

    /// <summary>The level jump (HomeScript.goToLevelObj): the field the number is typed in.</summary>
    public static class LevelJump
    {
        public const string LevelNumber = "2";
    }

    /// <summary>The LEVELS map (HomeScript.levelMapPanel): the header with the stars earned, the scrolling grid of tiles.</summary>
    public static class LevelMap
    {
        public const string Card = "0";
        public const string Header = Card + "/0";
        public const string Close = Header + "/1";
        public const string Total = Header + "/2";
        public const string Scroll = Card + "/1";
        public const string Tiles = Scroll + "/0";
    }

    /// <summary>One tile of the LEVELS map (child N - 1 of <see cref="LevelMap.Tiles"/> is layout N).</summary>
    public static class LevelTile
    {
        public const string Number = "0";
        public const string Stars = "1";
        public const string Padlock = "2";
    }

    /// <summary>
    /// What the home screen says of the player's progress (HomeScript.levelProgressObj): the LEVELS button with
    /// the stars earned on every layout, where the player stands, this layout's stars and its BONUS badge.
    /// </summary>
    public static class LevelProgress
    {
        public const string Levels = "0";
        public const string LevelsTotal = Levels + "/1";
        public const string Standing = "1";
        public const string Stars = "2";
        public const string Bonus = "3";
    }

    /// <summary>
    /// One of the home screen's side buttons (the objects "SettingButton", "SkinButton", "MoreGamesButton"):
    /// the holder slides, its child is the button.
    /// </summary>
    public static class SideButton
    {
        public const string Button = "0";
    }

    /// <summary>The "Leave the game?" panel (HomeScript.quitGamePanel).</summary>
    public static class Quit
    {
        public const string Card = "0";
        public const string Content = Card + "/0";
        public const string Yes = Content + "/1";
        public const string No = Content + "/2";
    }

    /// <summary>The victory panel (HomeScript.victoryPanel).</summary>
    public static class Victory
    {
        public const string Card = "0";
        public const string Continue = Card + "/1";
        public const string Portrait = Card + "/2";
        public const string Character = Portrait + "/1";
        public const string Reward = Card + "/3";
        public const string ExtraCoins = Reward + "/0";
        public const string ExtraCoinsLabel = ExtraCoins + "/" + CaptionedButton.Label;
        /// <summary>The row of three stars, earned ones popping in one by one after the panel.</summary>
        public const string Stars = Card + "/4";
        /// <summary>This run's time and the best: "0:14.2 · best 0:12.9".</summary>
        public const string Time = Card + "/5";
        public const string NewBest = Card + "/6";
    }

    /// <summary>The defeat panel (HomeScript.defeatPanel).</summary>
    public static class Defeat
    {
        public const string Card = "0";
        public const string Skip = Card + "/2";
        public const string SkipButton = Skip + "/0";
        public const string Portrait = Card + "/3";
        public const string Character = Portrait + "/1";
    }

    /// <summary>The shop's "not enough coins" panel (HomeScript.notEnoughCoinsPanel).</summary>
    public static class NotEnoughCoins
    {
        public const string Card = "0";
        public const string Content = Card + "/0";
        public const string WatchAd = Content + "/2";
        public const string WatchAdLabel = WatchAd + "/" + CaptionedButton.Label;
        public const string Close = Content + "/3";
    }

    /// <summary>The skin shop (HomeScript.skinPanel).</summary>
    public static class Skins
    {
        public const string Card = "0";
        public const string Close = Card + "/1";
    }

    /// <summary>One card of the skin shop.</summary>
    public static class SkinCard
    {
        public const string Frame = "0";
        public const string Picture = Frame + "/0";
        public const string Lock = "1";
        public const string PriceTag = Lock + "/0";
        public const string Price = PriceTag + "/0";
        public const string Use = "2";
        public const string UseFace = Use + "/0";
        public const string UseFaceLabel = UseFace + "/0";
    }

    /// <summary>The more-games panel (HomeScript.moreGamesPanel).</summary>
    public static class MoreGames
    {
        public const string Card = "0";
        public const string Close = Card + "/1";
        /// <summary>The words shown over the list while it has no entry.</summary>
        public const string Empty = Card + "/3";
        public const string NoConnection = "2";
    }

    /// <summary>One entry of the more-games list.</summary>
    public static class MoreGamesEntry
    {
        public const string Name = "1";
    }

    /// <summary>The coin counter of the play scene's HUD (the object named after this group).</summary>
    public static class CoinScore
    {
        public const string Badge = "0";
        public const string Icon = Badge + "/0";
        public const string Count = Badge + "/1";
    }

    /// <summary>The ad manager's object, which outlives every scene: the idle panel and the coin burst.</summary>
    public static class AdsObject
    {
        public const string IdlePanel = "0";
        public const string CoinBurst = "1";
    }

    /// <summary>The "Still there?" panel (<see cref="AdsObject.IdlePanel"/>).</summary>
    public static class IdlePanel
    {
        public const string Backdrop = "0";
        public const string Card = Backdrop + "/0";
        public const string ContinueButton = Card + "/0";
    }

    /// <summary>The splash scene's tutorial panel (SplashLoad.tutorialPanel).</summary>
    public static class Tutorial
    {
        public const string Card = "0";
        public const string Skip = Card + "/2";
    }

    /// <summary>The splash scene's loading screen (SplashLoad.SplashScreenPanel).</summary>
    public static class Splash
    {
        public const string LoadingBar = "1";
        public const string LoadingBarFill = LoadingBar + "/1";
    }
}

/// <summary>
/// The child paths at which the game's behaviours find the parts of the level templates the content builds;
/// the same rule, naming and test as <see cref="PanelPaths"/>.
/// </summary>
public static class TemplatePaths
{
    /// <summary>The guard (Enemy).</summary>
    public static class Enemy
    {
        public const string Body = "0";
        public const string ViewVisualisation = Body + "/0";
        public const string ViewSensor = ViewVisualisation + "/0";
        public const string AlertMark = "1";
    }

    /// <summary>The treasure box (tagged TreasureBox).</summary>
    public static class TreasureBox
    {
        public const string Model = "0";
        public const string Chest = Model + "/0";
        public const string Latch = Chest + "/1";
    }

    /// <summary>The cracked wall (WallBreak).</summary>
    public static class BreakableWall
    {
        public const string Rubble = "0";
        public const string Pieces = Rubble + "/0";
    }
}
