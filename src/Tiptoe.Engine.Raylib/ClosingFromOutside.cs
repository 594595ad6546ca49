namespace Tiptoe.Engine.Raylib;

/// <summary>
/// The game closed from outside its loop (the display went away, the desktop session ended): once, whoever
/// asks first, said in the log, and the process then ends with the exit code the closing gives.
/// </summary>
internal static class ClosingFromOutside
{
    private static int started;

    /// <summary>
    /// Runs <paramref name="close"/> after saying <paramref name="why"/>, and returns its exit code (1 when it
    /// failed); null when a closing has already begun, which the caller leaves to that one.
    /// </summary>
    public static int? Run(string why, Func<int> close)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return null;
        try
        {
            Log.Info(why);
            return close();
        }
        catch (Exception e)
        {
            Log.Error($"Closing from outside failed: {e}");
            return 1;
        }
    }
}
