using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Props;

[Collection("World")]
public sealed class ReturningPropTests
{
    private static readonly string Yard = PropWorld.Yard("crate: at 2,2 returns 1");

    [Theory]
    [InlineData(1f, 1.5, 1.5f)]
    [InlineData(1f, 3.0, 0f)]
    [InlineData(1f, 4.0, 0f)]
    [InlineData(0f, 3.0, 3f)]
    public void A_crate_pushed_three_units_away_glides_back_at_its_speed_in_game_time(float timeScale, double seconds, float distanceLeft)
    {
        using var w = new PropWorld(Yard);
        var crate = w.Named("ReturningCrate", 2, 2);
        var start = crate.Transform.Position;
        PropWorld.Put(crate, start + new Vector3(3, 0, 0));
        Time.TimeScale = timeScale;
        w.Host.Seconds(seconds);
        Time.TimeScale = 1;

        var now = crate.Transform.Position;
        // Within one physics step (0.02 units at speed 1) of where the clock says it should be.
        Assert.Equal(distanceLeft, Vector3.Distance(now, start), 0.021f);
        // Straight back along the line it was pushed out on.
        Assert.Equal(start.Z, now.Z, 3);
        Assert.Equal(start.Y, now.Y, 3);
        if (distanceLeft == 0) Assert.Equal(start, now);
    }
}
