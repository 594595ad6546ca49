namespace Tiptoe.Game;

/// <summary>
/// The child paths ("0/3/1": child 0, its child 3, its child 1) at which the game finds the parts of the panels
/// the content builds. Each path ends at the node whose name ends the constant's name (Victory.ExtraCoins
/// ends at "ExtraCoins", Victory.ExtraCoinsLabel at its "Label"); a test resolves every one of them in the
/// built scenes, so a builder that moves a part breaks that test instead of a button in play.
/// </summary>
public static class PanelPaths
{
    /// <summary>The settings panel (HomeScript.settingPanel).</summary>
    public static class Settings
    {
        public const string Close = "0/0/1";
        public const string Music = "0/1/0";
        public const string Sound = "0/1/1";
        public const string Vibrate = "0/1/2";
        public const string Privacy = "0/1/4";
    }

    /// <summary>One of the settings panel's switches (Music, Sound, Vibrate).</summary>
    public static class Switch
    {
        public const string State = "1";
    }

    /// <summary>The rating prompt (HomeScript.rateusPanel).</summary>
    public static class RateUs
    {
        public const string Close = "0/0/1";
        public const string Rate = "0/0/2";
    }

    /// <summary>The update prompt (HomeScript.appUpdatepanel): the hard prompt's row, the soft prompt's row, the message.</summary>
    public static class Update
    {
        public const string Hard = "0/1";
        public const string HardUpdate = "0/1/0";
        public const string Soft = "0/2";
        public const string SoftLater = "0/2/0";
        public const string SoftUpdate = "0/2/1";
        public const string Message = "0/3";
    }

    /// <summary>The "Leave the game?" panel (HomeScript.quitGamePanel).</summary>
    public static class Quit
    {
        public const string Yes = "0/0/1";
        public const string No = "0/0/2";
    }

    /// <summary>The victory panel (HomeScript.victoryPanel).</summary>
    public static class Victory
    {
        public const string Continue = "0/1";
        public const string Character = "0/2/1";
        public const string ExtraCoins = "0/3/0";
        public const string ExtraCoinsLabel = "0/3/0/0";
    }

    /// <summary>The defeat panel (HomeScript.defeatPanel).</summary>
    public static class Defeat
    {
        public const string SkipButton = "0/2/0";
        public const string Character = "0/3/1";
    }

    /// <summary>The shop's "not enough coins" panel (HomeScript.notEnoughCoinsPanel).</summary>
    public static class NotEnoughCoins
    {
        public const string WatchAd = "0/0/2";
        public const string WatchAdLabel = "0/0/2/0";
        public const string Close = "0/0/3";
    }

    /// <summary>The skin shop (HomeScript.skinPanel).</summary>
    public static class Skins
    {
        public const string Close = "0/1";
    }

    /// <summary>One card of the skin shop.</summary>
    public static class SkinCard
    {
        public const string Picture = "0/0";
        public const string Price = "1/0/0";
        public const string UseFace = "2/0";
        public const string UseFaceLabel = "2/0/0";
    }

    /// <summary>The more-games panel (HomeScript.moreGamesPanel).</summary>
    public static class MoreGames
    {
        public const string Close = "0/1";
    }

    /// <summary>One entry of the more-games list.</summary>
    public static class MoreGamesEntry
    {
        public const string Name = "1";
    }

    /// <summary>The coin counter of the play scene's HUD (the object "CoinScore").</summary>
    public static class CoinScore
    {
        public const string Badge = "0";
        public const string Count = "0/1";
    }

    /// <summary>The "Still there?" panel, child 0 of the ad manager's object.</summary>
    public static class IdlePanel
    {
        public const string ContinueButton = "0/0/0";
    }

    /// <summary>The splash scene's tutorial panel (SplashLoad.tutorialPanel).</summary>
    public static class Tutorial
    {
        public const string Skip = "0/2";
    }

    /// <summary>The splash scene's loading screen (SplashLoad.SplashScreenPanel).</summary>
    public static class Splash
    {
        public const string LoadingBarFill = "1/1";
    }
}

/// <summary>
/// The child paths at which the game's behaviours find the parts of the level templates the content builds;
/// the same rule and test as <see cref="PanelPaths"/>.
/// </summary>
public static class TemplatePaths
{
    /// <summary>The guard (Enemy).</summary>
    public static class Enemy
    {
        public const string ViewVisualisation = "0/0";
        public const string ViewSensor = "0/0/0";
    }

    /// <summary>The treasure box (tagged TreasureBox).</summary>
    public static class TreasureBox
    {
        public const string Latch = "0/0/1";
    }

    /// <summary>The cracked wall (WallBreak).</summary>
    public static class BreakableWall
    {
        public const string Pieces = "0/0";
    }
}
