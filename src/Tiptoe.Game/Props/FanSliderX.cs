using System.Numerics;

namespace Tiptoe.Game;

/// <summary>A running fan's volume blowing along +X.</summary>
public class FanSliderX : FanVolume
{
    protected override Vector3 Blow => Vector3.UnitX;
}
