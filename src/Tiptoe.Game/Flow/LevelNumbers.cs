namespace Tiptoe.Game;

/// <summary>
/// The rules tied to level numbers, in one place for the controller, the character, the level loader, the
/// tools and the tests: how many levels there are, which ones are bonus levels and which carry a laser
/// switched by a button.
/// </summary>
public static class LevelNumbers
{
    /// <summary>The last level of the game; the one after it is level 1 again.</summary>
    public const int LastLevel = 50;

    /// <summary>
    /// A bonus level (every fifth) as the character's first step announces it. The tap-to-start panel uses
    /// <see cref="IsTapToStartBonus"/> instead, which stops earlier.
    /// </summary>
    public static bool IsBonus(int level) => level % 5 == 0 && level <= LastLevel;

    /// <summary>A bonus level as the tap-to-start panel announces it: only up to level 25.</summary>
    public static bool IsTapToStartBonus(int level) => level % 5 == 0 && level <= 29;

    /// <summary>Levels whose laser is switched on by its button; the laser's hum follows it ("Laser").</summary>
    public static readonly IReadOnlyList<int> ForwardLaserLevels = [14, 18, 19, 21];

    /// <summary>Levels whose laser is switched off by its button; its own hum plays until then ("LaserReverse").</summary>
    public static readonly IReadOnlyList<int> ReverseLaserLevels = [23, 24, 28, 31];

    /// <summary>
    /// Levels on which a defeat mutes the reverse laser's hum. It differs from <see cref="ReverseLaserLevels"/>
    /// by one level (30 for 31), as the game has always done: on level 31 the hum goes on under the defeat panel.
    /// </summary>
    public static readonly IReadOnlyList<int> ReverseLaserDefeatMuteLevels = [23, 24, 28, 30];

    public static bool HasForwardLaser(int level) => ForwardLaserLevels.Contains(level);

    public static bool HasReverseLaser(int level) => ReverseLaserLevels.Contains(level);
}
