using System.Globalization;
using System.Text;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Replays;

/// <summary>
/// The player's best winning run of each layout (1..50), one file a layout in a folder of the data folder
/// ("level07.ghost"), each written whole through a temporary file. A win replaces the kept run only when it
/// is faster. A kept run this build cannot show (another game version, an edited level, a damaged file) is
/// not shown, and the log says why once per layout.
/// </summary>
public sealed class BestRuns : IBestRuns
{
    /// <summary>Folder of the data folder that holds the best runs.</summary>
    public const string FolderName = "best-runs";

    private readonly string folder;
    private readonly string gameVersion;
    // What each layout's file held when last read or written: its run, or null when it had none to show.
    private readonly Dictionary<int, GhostFile?> known = new();
    // Layouts whose run was said not to be shown (false) or a win not to be kept (true).
    private readonly HashSet<(int Layout, bool Keeping)> told = new();
    private Task<Dictionary<int, (GhostFile? File, string? Refusal)>>? ahead;

    public BestRuns(string folder, string gameVersion)
    {
        this.folder = folder;
        this.gameVersion = gameVersion;
    }

    public string Folder => folder;

    /// <summary>The file that keeps the best run of <paramref name="layout"/>.</summary>
    public string PathOf(int layout) => Path.Combine(folder, "level" + layout.ToString("00", CultureInfo.InvariantCulture) + ".ghost");

    public GhostTrack? Ghost(int layout) => Kept(layout)?.Track;

    /// <summary>The best run kept for <paramref name="layout"/> that this build can show, or null.</summary>
    public GhostFile? Kept(int layout)
    {
        if (layout < 1 || layout > LevelNumbers.LastLevel) return null;
        if (known.TryGetValue(layout, out var kept)) return kept;
        // The worker read every layout; until it is done, this one is read here.
        var (file, refusal) = ahead is { IsCompletedSuccessfully: true } read ? read.Result[layout] : Read(layout);
        if (refusal != null) TellOnce(layout, false, refusal);
        known[layout] = file;
        return file;
    }

    /// <summary>
    /// Reads every kept run on a worker thread, so that starting a level never waits for a file; a layout asked
    /// for before the worker is done is read there and then.
    /// </summary>
    public Task ReadAhead()
    {
        return ahead = Task.Run(() =>
        {
            var found = new Dictionary<int, (GhostFile?, string?)>();
            for (int layout = 1; layout <= LevelNumbers.LastLevel; layout++) found[layout] = Read(layout);
            return found;
        });
    }

    /// <summary>
    /// Keeps <paramref name="replay"/> as the best run of its layout when it is a win with a track, on a shipped
    /// layout, faster than the run kept (or nothing usable is kept). True when it was written.
    /// </summary>
    public bool Offer(Replay replay)
    {
        if (replay.Recorded is not { Outcome: "won" } || replay.Track is not { } track) return false;
        int layout = replay.Level;
        if (layout < 1 || layout > LevelNumbers.LastLevel || replay.LevelDigest == "none") return false;
        var kept = Kept(layout);
        var file = new GhostFile { Track = track, Replay = replay };
        if (kept != null && kept.WinMilliseconds <= file.WinMilliseconds) return false;
        var path = PathOf(layout);
        try
        {
            if (OutsideFile.KindOf(path) is { } kind && kind != "a regular file")
            {
                TellOnce(layout, true, $"The best run of level {layout} is not kept: '{path}' is {kind}, not a regular file");
                return false;
            }
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(file.Write()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The best run of level {layout} could not be kept in '{path}': {e.Message}");
            return false;
        }
        known[layout] = file;
        told.Remove((layout, false));
        told.Remove((layout, true));
        Log.Info($"Best run of level {layout} kept: won in {LevelWin.Seconds(file.WinMilliseconds)} s");
        return true;
    }

    /// <summary>A layout's kept run, or null and why it is not shown (null: there is none). Any thread.</summary>
    private (GhostFile? File, string? Refusal) Read(int layout)
    {
        var path = PathOf(layout);
        if (!File.Exists(path) && !Directory.Exists(path)) return (null, null);
        try
        {
            var text = Encoding.UTF8.GetString(OutsideFile.ReadAll(path, GhostFile.MaxBytes));
            var file = GhostFile.Parse(text, path, gameVersion);
            if (file.Replay.Level != layout)
                throw new ReplayFileException($"best run {path} holds a run of level {file.Replay.Level}");
            if (ReplayLevels.Digest(layout) != file.Replay.LevelDigest)
                throw new ReplayFileException($"level {layout} has been edited since that run was recorded ('{path}')");
            return (file, null);
        }
        catch (Exception e) when (e is ReplayFileException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (null, $"The best run of level {layout} is not shown as a ghost: {e.Message}");
        }
    }

    private void TellOnce(int layout, bool keeping, string line)
    {
        if (told.Add((layout, keeping))) Log.Info(line);
    }
}
