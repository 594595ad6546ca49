using System.Numerics;

namespace Tiptoe.Game;

/// <summary>A running fan's volume blowing along -Z.</summary>
public class FanSliderZ : FanVolume
{
    protected override Vector3 Blow => -Vector3.UnitZ;
}
