using Tiptoe.Content.Levels;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Props;

/// <summary>
/// The showcase level (one of every level object) in the running game, looked at the way the character's
/// contact handling looks for things: by tag, by name and by child path.
/// </summary>
[Collection("World")]
public sealed class LevelObjectContentTests
{
    private static PropWorld Showcase() =>
        new(File.ReadAllText(Path.Combine(LevelCatalogue.Folder, "showcase.txt")));

    [Theory]
    [InlineData("Key", true, "", "")]
    [InlineData("Jail", false, "", "BreakJail")]
    [InlineData("TreasureBox", false, "0/0/1", "TBoxOpenAnim")]
    [InlineData("Coin", true, "", "")]
    [InlineData("Detection", true, "", "")]
    [InlineData("PlayerSmallBtn", true, "", "")]
    [InlineData("Floor", true, "0", "")]
    [InlineData("RollerSlider", true, "", "")]
    [InlineData("Winner", true, "", "")]
    [InlineData("LaserButton", true, "", "param:buttonClicked")]
    [InlineData("FanButton", true, "", "param:buttonClicked")]
    [InlineData("HitScalerButton", true, "", "param:buttonClicked")]
    [InlineData("HitScaler", null, "", "param:HitScalerButtonClicked")]
    [InlineData("Laser", null, "", "param:LaserButtonClicked")]
    [InlineData("Fan", false, "", "FanSpin")]
    [InlineData("FanSliderX", false, "", "")]
    public void Every_tagged_object_has_what_the_character_looks_for(string tag, bool? trigger, string childPath, string animation)
    {
        using var w = Showcase();
        // Level 1 runs next to the fixture, so the search stays inside the fixture; the first one found there
        // is the one a search by tag would find if the fixture were the level.
        var o = w.Level.SelfAndDescendants().FirstOrDefault(x => x.Tag == tag);
        Assert.NotNull(o);
        if (trigger is { } t)
        {
            var c = o!.GetComponent<Collider>();
            Assert.NotNull(c);
            Assert.Equal(t, c!.IsTrigger);
        }
        if (childPath != "") Assert.NotNull(o!.Find(childPath));
        if (animation == "") return;
        var anim = o!.GetComponent<Animator>() ?? o.GetComponentInChildren<Animator>(includeInactive: true);
        Assert.NotNull(anim);
        if (animation.StartsWith("param:")) Assert.Contains(anim!.Transitions, x => x.Parameter == animation[6..]);
        else Assert.True(anim!.States.ContainsKey(animation), $"{tag} has no state {animation}");
    }

    [Fact]
    public void The_objects_that_switch_by_code_start_the_way_the_contacts_expect()
    {
        using var w = Showcase();
        // A jail is opened by a key: its animator waits switched off and its box is solid.
        var jail = SceneObject.FindWithTag("Jail")!;
        Assert.False(jail.GetComponent<Animator>()!.Enabled);
        Assert.False(jail.GetComponent<BoxCollider>()!.IsTrigger);
        // The fan stands: animator off, hum muted, its volume a solid box.
        var fan = SceneObject.FindWithTag("Fan")!;
        Assert.False(fan.GetComponent<Animator>()!.Enabled);
        Assert.True(fan.GetComponent<AudioSource>()!.Mute);
        Assert.False(SceneObject.FindWithTag("FanSliderX")!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Null(SceneObject.FindWithTag("FanSliderZ"));
        // The forward laser and its hum are off until the button; the hitting machine's mallet is a moving solid.
        var laser = SceneObject.FindByName("Laser")!;
        Assert.False(laser.GetChild(0).ActiveSelf);
        Assert.True(laser.GetComponent<AudioSource>()!.Mute);
        var mallet = SceneObject.FindAllWithTag("HitScaler").Single(o => o.GetComponent<Collider>() != null);
        Assert.False(mallet.GetComponent<Collider>()!.IsTrigger);
        Assert.Equal(Motion.Kinematic, mallet.GetComponent<Rigidbody>()!.Motion);
        Assert.Empty(w.Log.Errors);
    }
}
