using System.Globalization;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// What the player has earned on each layout (1..50): the most stars won there and the best winning time.
/// Kept in the preference store under one key per layout ("LevelStars12", "LevelBestMs12"), so a save from
/// before these records loads as it did and simply reads no stars and no best time.
/// </summary>
public static class LevelRecords
{
    /// <summary>Prefix of the per-layout star count (0..3); the layout number follows in plain decimal digits.</summary>
    public const string StarsPrefix = "LevelStars";

    /// <summary>Prefix of the per-layout best winning time in milliseconds (0 = never won).</summary>
    public const string BestPrefix = "LevelBestMs";

    /// <summary>Most stars a layout can earn: won, every coin taken, within par.</summary>
    public const int MaxStarsPerLevel = 3;

    public static string StarsKey(int layout) => StarsPrefix + layout.ToString(CultureInfo.InvariantCulture);

    public static string BestKey(int layout) => BestPrefix + layout.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stars earned on <paramref name="layout"/>, 0..3 (a saved value out of range reads as 0).</summary>
    public static int Stars(int layout)
    {
        int s = PreferenceStore.GetInt(StarsKey(layout));
        return s is >= 0 and <= MaxStarsPerLevel ? s : 0;
    }

    /// <summary>The stars earned on every layout together (0..150).</summary>
    public static int TotalStars()
    {
        int total = 0;
        for (int layout = 1; layout <= LevelNumbers.LastLevel; layout++) total += Stars(layout);
        return total;
    }

    /// <summary>The best winning time on <paramref name="layout"/> in seconds, or null when never won.</summary>
    public static float? BestSeconds(int layout) => BestMilliseconds(layout) is { } ms ? ms / 1000f : null;

    /// <summary>The best winning time on <paramref name="layout"/> in milliseconds, or null when never won.</summary>
    public static int? BestMilliseconds(int layout)
    {
        int ms = PreferenceStore.GetInt(BestKey(layout));
        return ms > 0 ? ms : null;
    }

    /// <summary>
    /// Keeps a win on <paramref name="layout"/>: the stars only when more than those kept, the time only when
    /// faster than the best kept (or the first). A time is at least 1 ms, since 0 means never won.
    /// </summary>
    public static void KeepWin(int layout, int stars, int milliseconds)
    {
        if (layout is < 1 or > LevelNumbers.LastLevel) return;
        stars = Math.Clamp(stars, 0, MaxStarsPerLevel);
        if (stars > Stars(layout)) PreferenceStore.SetInt(StarsKey(layout), stars);
        milliseconds = Math.Max(1, milliseconds);
        if (BestMilliseconds(layout) is not { } best || milliseconds < best) PreferenceStore.SetInt(BestKey(layout), milliseconds);
    }
}
