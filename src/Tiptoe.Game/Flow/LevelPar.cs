using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The par time of a level, put on the level's root by the level build from its file's "par:" line. A level
/// without one (a designer's own) carries none, and its time earns no star.
/// </summary>
public class LevelPar : Component
{
    /// <summary>Game seconds from the start of play to the win that still earn the time star.</summary>
    public float parSeconds;
}
