namespace Tiptoe.Engine.Raylib;

/// <summary>Which entries of a GPU-side cache to let go of at the end of a drawn frame.</summary>
internal static class UnusedEntries
{
    /// <summary>
    /// Adds to <paramref name="stale"/> the keys whose entries were last used more than <paramref name="maxAge"/>
    /// frames ago (looked at every 300 frames), or, with <paramref name="onlyFrame"/> (the first frame of a new
    /// scene), every key not used in that frame.
    /// </summary>
    public static void Find<TKey, TValue>(Dictionary<TKey, TValue> entries, Func<TValue, long> lastUsed, long frame,
        long? onlyFrame, long maxAge, List<TKey> stale) where TKey : notnull
    {
        if (onlyFrame is { } kept)
        {
            foreach (var (k, v) in entries)
                if (lastUsed(v) != kept) stale.Add(k);
        }
        else if (frame % 300 == 0)
        {
            foreach (var (k, v) in entries)
                if (frame - lastUsed(v) > maxAge) stale.Add(k);
        }
    }
}
