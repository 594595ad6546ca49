using System.Globalization;
using Tiptoe.Engine;

namespace Tiptoe.Content.Levels;

/// <summary>
/// Writes a level file's errors to the log as a heading line and one line per error, so each reads on its own
/// in the log file and a damaged file does not flood it.
/// </summary>
public static class LevelErrorLog
{
    /// <summary>Errors logged one by one; the rest are counted on one last line.</summary>
    public const int MaxLogged = 20;

    /// <param name="heading">What happened, such as "Level file level07.txt could not be loaded".</param>
    /// <param name="errors">The file's errors, in the order they were found.</param>
    /// <param name="error">Log them as errors (a shipped level) rather than as information (a file being edited).</param>
    public static void Write(string heading, IReadOnlyList<LevelError> errors, bool error)
    {
        var level = error ? LogLevel.Error : LogLevel.Info;
        // No count in the heading: a long list was already cut to its first errors and a line counting the rest.
        Log.Write(level, heading + ":");
        for (int i = 0; i < errors.Count && i < MaxLogged; i++) Log.Write(level, "  " + errors[i]);
        if (errors.Count > MaxLogged)
            Log.Write(level, string.Create(CultureInfo.InvariantCulture, $"  ... and {errors.Count - MaxLogged} more"));
    }

    /// <summary>
    /// At most <paramref name="width"/> characters of <paramref name="line"/> around <paramref name="column"/>
    /// (1-based), with "..." where it was cut, never splitting a character made of two halves.
    /// </summary>
    public static string Excerpt(string line, int column, int width = 100)
    {
        if (line.Length <= width) return line;
        int start = Math.Clamp(column - 1 - width / 3, 0, line.Length - width);
        int end = start + width;
        if (start > 0 && char.IsLowSurrogate(line[start])) start++;
        if (end < line.Length && char.IsLowSurrogate(line[end])) end--;
        return (start > 0 ? "..." : "") + line[start..end] + (end < line.Length ? "..." : "");
    }
}
