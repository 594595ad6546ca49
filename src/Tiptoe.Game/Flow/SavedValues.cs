using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// What each saved value may hold, for reading a preference file (anything else is put back to what a first
/// run gives it), and the coin balance's bounds, which every change of it keeps.
/// </summary>
public static class SavedValues
{
    /// <summary>Most coins a player can hold; pickups and rewards past it are lost rather than wrapping round.</summary>
    public const int MaxCoins = 999_999_999;

    /// <summary>The rules of this game's keys, for a build whose skin shop shows <paramref name="skinCount"/> cards.</summary>
    public static PreferenceRules Rules(int skinCount) => new PreferenceRules()
        .Integer(ResourceManager.IsGameLoadedFirst, IntegerRule.Flag(1))
        .Integer(ResourceManager.ShowAppUpdate, IntegerRule.Flag(null))
        // Above the last level the shown number wraps round when the level is set up, as older saves need.
        .Integer(ResourceManager.Level, IntegerRule.Any(1) with { Min = 1 })
        // The level jump may store any number; the level set-up brings it back to a layout.
        .Integer(ResourceManager.SelectLevel, IntegerRule.Any(1))
        .Integer(ResourceManager.TotalUnlockLevel, new IntegerRule(1, LevelNumbers.LastLevel, 1) { Clamp = true })
        .Integer(ResourceManager.Coins, new IntegerRule(0, MaxCoins, 70) { Clamp = true })
        .Integer(ResourceManager.ISRATEUSPANEL_OPENED, new IntegerRule(0, 5, null))
        .Integer(ResourceManager.CurrentSelectedPlayer, new IntegerRule(0, Math.Max(0, skinCount - 1), 0))
        .Integers(ResourceManager.IsPlayerLockCheck, skin => skin < skinCount ? IntegerRule.Flag(skin == 0 ? 1 : 0) : null)
        .Integer(ResourceManager.SplashScreen, IntegerRule.Flag(null))
        .Integer(ResourceManager.GameOpenCounter, new IntegerRule(0, int.MaxValue, null))
        .Integer(ResourceManager.OpenRateUs, IntegerRule.Flag(null))
        .Integers(LevelRecords.StarsPrefix, layout => InLayouts(layout, new IntegerRule(0, LevelRecords.MaxStarsPerLevel, null)))
        .Integers(LevelRecords.BestPrefix, layout => InLayouts(layout, new IntegerRule(0, int.MaxValue, null)))
        .Text(ResourceManager.BG_MUSIC, "ON")
        .Text(ResourceManager.SOUND_EFFECT, "ON")
        .Text(ResourceManager.VIBRATE, "ON")
        // The layout being played has been reached, so it counts as unlocked.
        .NeverBelow(ResourceManager.TotalUnlockLevel, ResourceManager.SelectLevel);

    private static IntegerRule? InLayouts(int layout, IntegerRule rule) => layout is >= 1 and <= LevelNumbers.LastLevel ? rule : null;

    /// <summary>
    /// Adds <paramref name="amount"/> coins (negative to spend) to the saved balance, held within 0 and
    /// <see cref="MaxCoins"/>, and returns the new balance.
    /// </summary>
    public static int AddCoins(int amount)
    {
        long total = (long)PreferenceStore.GetInt(ResourceManager.Coins) + amount;
        int kept = (int)Math.Clamp(total, 0, MaxCoins);
        PreferenceStore.SetInt(ResourceManager.Coins, kept);
        return kept;
    }
}
