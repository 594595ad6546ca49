using System.Globalization;
using System.Numerics;
using System.Text;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop.Replays;

/// <summary>
/// Watches a level being played or replayed, frame by frame: when it was decided (won or lost) and, at the
/// end, a digest of what a player could see then — the character's and every guard's place and heading,
/// and every saved value (coins among them). Two runs that differ in anything a player could notice end
/// in different digests.
/// </summary>
public sealed class ReplayJudge
{
    /// <summary>Frames seen so far (the first is 1).</summary>
    public int Frames { get; private set; }
    public string Outcome { get; private set; } = "unfinished";
    /// <summary>The frame at which the level was decided.</summary>
    public int DecidedAt { get; private set; }

    /// <summary>Called at the end of every frame of the level.</summary>
    public void FrameEnded()
    {
        Frames++;
        if (DecidedAt > 0) return;
        var now = OutcomeNow();
        if (now == "unfinished") return;
        Outcome = now;
        DecidedAt = Frames;
    }

    /// <summary>The result as of now, with the digest of the world as it stands.</summary>
    public ReplayResult Result(Runtime runtime) => new(Outcome, DecidedAt > 0 ? DecidedAt : Frames, StateDigest(runtime));

    public static string OutcomeNow()
    {
        var pm = PlayerMovement.instance;
        var home = HomeScript.instance;
        if (pm != null && pm.IsAlive && pm.playerWin) return "won";
        if (pm != null && pm.IsAlive && (pm.playerDead || pm.playerDie)) return "lost";
        // Falling out of the level shows the defeat panel without the flags.
        if (home != null && home.IsAlive && home.defeatPanel != null && home.defeatPanel.ActiveSelf) return "lost";
        return "unfinished";
    }

    /// <summary>Digest of what a player could see and what the game keeps.</summary>
    public static string StateDigest(Runtime runtime)
    {
        var sb = new StringBuilder();
        var pm = PlayerMovement.instance;
        if (pm != null && pm.IsAlive) Place(sb, "player", pm.Transform);
        foreach (var guard in SceneObject.FindAllWithTag("Enemy"))
            if (guard.IsAlive) Place(sb, "guard", guard.Transform);
        var prefs = runtime.Preferences;
        foreach (var (k, v) in prefs.Integers.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append("int ").Append(k).Append('=').Append(v).Append('\n');
        foreach (var (k, v) in prefs.Strings.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append("str ").Append(k).Append('=').Append(v).Append('\n');
        return Replay.Digest(sb.ToString());
    }

    private static void Place(StringBuilder sb, string what, Transform t)
    {
        // Exact bits: a replay either makes the very same numbers or it went elsewhere.
        var p = t.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        float heading = MathF.Atan2(forward.X, forward.Z) * 57.29578f;
        sb.Append(what).Append(' ')
            .Append(Bits(p.X)).Append(' ').Append(Bits(p.Y)).Append(' ').Append(Bits(p.Z)).Append(' ')
            .Append(Bits(heading)).Append('\n');
    }

    private static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);
}
