/*
 * Works out the four folders the desktop game uses and holds them as absolute or system-given
 * paths in an immutable record. Resolve picks one branch: an explicit data folder wins, then
 * Windows, then macOS, and everything else follows the XDG rules. It creates nothing on disk, so
 * Create has to run before files are written to the config, cache or state folder. The pictures
 * folder is the one with fallbacks, which end at the state folder when no better place is found.
 */
using System.Diagnostics;

namespace Tiptoe.Desktop;

/// <summary>Where the desktop game keeps its files: preferences, cache, log and screenshots.</summary>
public sealed record DesktopFolders(string Config, string Cache, string State, string Pictures)
{
    public const string AppFolderName = "tiptoe";

    public string PreferencesFile => Path.Combine(Config, "prefs.json");
    public string LogFile => Path.Combine(State, "tiptoe.log");

    /// <summary>
    /// The user's folders for this system (XDG base directories on Linux and other Unix systems,
    /// %APPDATA% / %LOCALAPPDATA% on Windows, ~/Library on macOS), or all of them under
    /// <paramref name="dataDir"/> when one is given.
    /// </summary>
    public static DesktopFolders Resolve(string? dataDir, Func<string, string?>? env = null)
    {
        // A lookup passed in replaces the process environment for the variables read here, but the
        // xdg-user-dir child process still inherits the real one.
        env ??= Environment.GetEnvironmentVariable;
        if (dataDir != null)
        {
            // Made absolute once, so a later change of working directory does not move the files.
            // Only null means no folder was given: an empty string makes GetFullPath throw.
            var root = Path.GetFullPath(dataDir);
            return new DesktopFolders(Path.Combine(root, "config"), Path.Combine(root, "cache"), Path.Combine(root, "state"), Path.Combine(root, "pictures"));
        }
        string home = NonEmpty(env("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var roaming = NonEmpty(env("APPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = NonEmpty(env("LOCALAPPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            var state = Path.Combine(local, "Tiptoe");
            return new DesktopFolders(Path.Combine(roaming, "Tiptoe"), Path.Combine(local, "Tiptoe", "Cache"), state,
                string.IsNullOrEmpty(pics) ? state : pics);
        }
        if (OperatingSystem.IsMacOS())
        {
            var lib = Path.Combine(home, "Library");
            var state = Path.Combine(lib, "Logs", "Tiptoe");
            return new DesktopFolders(Path.Combine(lib, "Application Support", "Tiptoe"), Path.Combine(lib, "Caches", "Tiptoe"), state,
                PicturesOr(Path.Combine(home, "Pictures"), state));
        }
        string config = Path.Combine(Xdg(env, "XDG_CONFIG_HOME") ?? Path.Combine(home, ".config"), AppFolderName);
        string cache = Path.Combine(Xdg(env, "XDG_CACHE_HOME") ?? Path.Combine(home, ".cache"), AppFolderName);
        // With HOME=/home/u and XDG_STATE_HOME unset, empty or relative, this gives
        // /home/u/.local/state/tiptoe.
        string stateDir = Path.Combine(Xdg(env, "XDG_STATE_HOME") ?? Path.Combine(home, ".local", "state"), AppFolderName);
        return new DesktopFolders(config, cache, stateDir, XdgPictures(env, home) ?? PicturesOr(Path.Combine(home, "Pictures"), stateDir));
    }

    public void Create()
    {
        // Existing folders are left as they are, so repeated calls do no harm. Pictures is not
        // created here.
        foreach (var d in new[] { Config, Cache, State }) Directory.CreateDirectory(d);
    }

    // The base directory rules: a relative path in one of these variables is invalid and ignored.
    private static string? Xdg(Func<string, string?> env, string name)
    {
        var v = NonEmpty(env(name));
        return v != null && Path.IsPathRooted(v) ? v : null;
    }

    private static string? XdgPictures(Func<string, string?> env, string home)
    {
        var fromEnv = Xdg(env, "XDG_PICTURES_DIR");
        if (fromEnv != null) return fromEnv;
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch { /* already gone */ } return null; }
            // xdg-user-dir answers the home folder itself when no pictures folder is configured.
            if (p.ExitCode != 0 || output.Length == 0 || !Path.IsPathRooted(output)) return null;
            // Trailing separators are trimmed so that "/home/u/" matches "/home/u". Null sends
            // Resolve on to try ~/Pictures instead of dropping screenshots straight into the home
            // folder.
            if (Path.TrimEndingDirectorySeparator(output) == Path.TrimEndingDirectorySeparator(home)) return null;
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static string PicturesOr(string pictures, string fallback) => Directory.Exists(pictures) ? pictures : fallback;

    /// <summary>
    /// Turns a variable that is set but empty into null, so the ?? chains fall through to their
    /// defaults.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
