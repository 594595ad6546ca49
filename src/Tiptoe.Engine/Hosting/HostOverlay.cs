namespace Tiptoe.Engine;

/// <summary>
/// Text the host shows over the game, outside the scene: short notices ("Replay saved") and standing
/// messages such as the errors of a level file being edited. The game never sees it and it never takes
/// input, so it changes nothing a replay or a test of the game could notice.
/// </summary>
public sealed class HostOverlay
{
    /// <summary>The short notice, shown until <see cref="NoticeUntil"/> (real seconds of the world's clock).</summary>
    public string? Notice { get; private set; }
    public double NoticeUntil { get; private set; }

    /// <summary>A message that stays until it is cleared (null for none), drawn as an error.</summary>
    public string? Message { get; set; }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> from <paramref name="now"/>.</summary>
    public void ShowNotice(string text, double now, double seconds = 2.5)
    {
        Notice = text;
        NoticeUntil = now + seconds;
    }

    /// <summary>The notice if it is still due at <paramref name="now"/>.</summary>
    public string? NoticeAt(double now) => Notice != null && now < NoticeUntil ? Notice : null;
}
