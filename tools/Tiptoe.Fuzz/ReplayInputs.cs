using System.Text;
using Tiptoe.Desktop.Levels;
using Tiptoe.Desktop.Replays;

namespace Tiptoe.Fuzz;

/// <summary>Replays to mutate, made as the game makes them (the bot playing real levels), and the mending of their check.</summary>
public static class ReplayInputs
{
    /// <summary>The bot's runs of a short level, a bonus level and a level with guards, as the game writes them.</summary>
    public static IReadOnlyList<byte[]> Seeds() =>
        new[] { 1, 5, 3 }.Select(n => Encoding.UTF8.GetBytes(BotTrial.Play(n, BotTrial.PatrolSeed(1, n), BotTrial.LimitFor(n)).Replay.Write())).ToList();

    /// <summary>Writes the first line's check anew over the rest, so a mutated replay is judged by its contents.</summary>
    public static byte[] Reseal(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        int nl = text.IndexOf('\n');
        if (nl < 0) return input;
        var header = text[..nl].Split(' ');
        header[^1] = Replay.Digest(text[(nl + 1)..]);
        return Encoding.UTF8.GetBytes(string.Join(' ', header) + text[nl..]);
    }

    /// <summary>The same runs kept as best runs (ghost files), as the game keeps a win.</summary>
    public static IReadOnlyList<byte[]> GhostSeeds() =>
        new[] { 1, 3 }.Select(n => BotTrial.Play(n, BotTrial.PatrolSeed(1, n), BotTrial.LimitFor(n)).Replay)
            .Select(r => Encoding.UTF8.GetBytes(new GhostFile { Track = r.Track!, Replay = r }.Write())).ToList();

    /// <summary>A ghost file's bytes through its reader, decoded as the game decodes a kept run.</summary>
    public static void ReadGhost(byte[] input) => GhostFile.Parse(Encoding.UTF8.GetString(input), "fuzz.ghost", ReplayRunner.GameVersion);

    /// <summary>A replay's bytes through the reader, decoded as a replay file is.</summary>
    public static void Read(byte[] input)
    {
        using var reader = new StreamReader(new MemoryStream(input), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        Replay.Parse(reader.ReadToEnd(), "fuzz.replay", ReplayRunner.GameVersion);
    }
}
