using System.Globalization;

namespace Tiptoe.Game;

/// <summary>
/// A level won, as it was kept at the moment of the win: the layout played, its time on the level clock, the
/// stars this run earned and the best time before and after it.
/// </summary>
public sealed record LevelWin(int Layout, int Milliseconds, bool AllCoins, bool WithinPar, int? PreviousBestMs, int BestMs)
{
    /// <summary>Stars this run earned: one for the win, one for every coin taken, one within par.</summary>
    public int Stars => 1 + (AllCoins ? 1 : 0) + (WithinPar ? 1 : 0);

    /// <summary>This run beat a best kept from before (a first win beats nothing).</summary>
    public bool NewBest => PreviousBestMs is { } before && Milliseconds < before;

    /// <summary>Seconds with one decimal, as the log writes them: "14.2".</summary>
    public static string Seconds(int ms) => (Tenths(ms) / 10.0).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Minutes, seconds and a tenth, as the victory panel shows them: "0:14.2", "1:05.0".</summary>
    public static string Clock(int ms)
    {
        long tenths = Tenths(ms);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths % 600 / 10:00}.{tenths % 10}");
    }

    // Both texts round the same way, so the panel and the log never tell two different times.
    private static long Tenths(int ms) => ((long)ms + 50) / 100;
}
