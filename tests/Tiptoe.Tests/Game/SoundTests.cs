using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Tests.Game;

[Collection("World")]
public sealed class SoundTests
{
    [Theory]
    [InlineData("ButtonClick", "ButtonSound")]
    [InlineData("PanelClip", "PanelSound")]
    [InlineData("TapToStart", "TapToPlay")]
    [InlineData("PlayerDead", "Playerdead")]
    [InlineData("VictoryPanel", "Winner")]   // crossed over on purpose
    [InlineData("WinnerSound", "Victory")]   // crossed over on purpose
    [InlineData("DefeatPanel", "DefeatSound")]
    [InlineData("Detection", "DetectionSound")]
    [InlineData("HitScalar", "Hitscalar")]
    [InlineData("Coin", "CoinSound")]
    [InlineData("TreasureBox", "TreasureBox")]
    [InlineData("WallBreak", "Wallbreak")]
    [InlineData("Jail", "Jailsound")]
    [InlineData("Key", "Keysound")]
    [InlineData("BonusPanel", "BonusLevel")]
    public void Each_key_plays_its_clip_once(string key, string clip)
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        int before = w.Audio.OneShots.Count;
        SoundManager.instance!.PlaySound(key);
        var played = w.Audio.OneShots.Skip(before).ToList();
        Assert.Single(played);
        Assert.Equal(clip, played[0].Clip);
        Assert.Equal(1f, played[0].Volume);
    }

    [Theory]
    [InlineData("OFF", "Coin")]
    [InlineData("", "Coin")]
    [InlineData("on", "Coin")]
    [InlineData("ON", "Laser")]
    [InlineData("ON", "HitScaler")]
    [InlineData("ON", "")]
    [InlineData("ON", "buttonclick")]
    [InlineData("ON", null)]
    public void Switched_off_effects_and_unknown_keys_are_silent_and_quiet(string sfx, string? key)
    {
        using var w = new GameWorld(p => { LevelFlowTests.Returning(3)(p); p.SetString("SFX", sfx); });
        int before = w.Audio.OneShots.Count, lines = w.Host.LogRecorder.Lines.Count;
        SoundManager.instance!.PlaySound(key!);
        Assert.Equal(before, w.Audio.OneShots.Count);
        Assert.Equal(lines, w.Host.LogRecorder.Lines.Count);
    }

    [Fact]
    public void Two_coins_in_one_frame_overlap_and_a_second_manager_does_not_take_over()
    {
        using var w = new GameWorld(LevelFlowTests.Returning(3));
        var first = SoundManager.instance;
        SoundManager.instance!.PlaySound("Coin");
        SoundManager.instance!.PlaySound("Coin");
        Assert.Equal(2, w.Audio.CountOf("CoinSound"));
        var other = new SceneObject("SecondSoundManager");
        other.AddComponent<AudioSource>();
        other.AddComponent<SoundManager>();
        SceneObject.Clone(other);
        w.Host.Frames(1);
        Assert.Same(first, SoundManager.instance);
    }
}
