/*
 * Ties each sound file's name to the function that synthesises it, with a loop flag and a mix
 * group. Building the list renders nothing: each entry holds a delegate, and a Track is made only
 * when Render is called.
 */
namespace Tiptoe.SoundGen;

/// <summary>
/// An entry that names no group falls into Effect, so clicks, music and beds have to state theirs.
/// </summary>
internal sealed record SoundDefinition(string FileName, bool Loop, Func<Track> Render, MixGroup Group = MixGroup.Effect);

/// <summary>Every file the game loads, under the names the game asks for.</summary>
internal static class Catalogue
{
    /// <summary>
    /// Built once, on first use of the class. Render takes no arguments, so the StarPop entries
    /// wrap their call in a lambda that fixes the number, 1 to 3.
    /// </summary>
    public static IReadOnlyList<SoundDefinition> All { get; } =
    [
        new("ButtonSound.wav", false, Sounds.Button, MixGroup.Click),
        new("PanelSound.wav", false, Sounds.Panel, MixGroup.Click),
        new("TapToPlay.wav", false, Sounds.TapToPlay),
        new("Playerdead.wav", false, Sounds.PlayerDead),
        new("Winner.wav", false, Sounds.Winner),
        new("DefeatSound.wav", false, Sounds.Defeat),
        new("DetectionSound.wav", false, Sounds.Detection),
        new("Hitscalar.wav", false, Sounds.HitMachine),
        new("CoinSound.wav", false, Sounds.Coin),
        new("CoinBurst.wav", false, Sounds.CoinBurst),
        new("TreasureBox.wav", false, Sounds.TreasureBox),
        new("Jailsound.wav", false, Sounds.Jail),
        new("Keysound.wav", false, Sounds.Key),
        new("Wallbreak.wav", false, Sounds.WallBreak),
        new("Victory.wav", false, Sounds.Victory),
        new("BonusLevel.wav", false, Sounds.BonusLevel),
        new("StarPop1.wav", false, () => Sounds.StarPop(1)),
        new("StarPop2.wav", false, () => Sounds.StarPop(2)),
        new("StarPop3.wav", false, () => Sounds.StarPop(3)),
        new("Music.wav", true, Music.Render, MixGroup.Music),
        new("WalkLoop.wav", true, Sounds.WalkLoop, MixGroup.Bed),
        new("LaserHum.wav", true, Sounds.LaserHum, MixGroup.Bed),
        new("FanLoop.wav", true, Sounds.FanLoop, MixGroup.Bed),
    ];
}
