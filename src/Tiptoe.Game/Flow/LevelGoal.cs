using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// What a level asks for its stars beyond the win, put on the level's root by the level build: the par time
/// from its file's "par:" line, and how many of its coins lie where no way leads (shut in by walls), which
/// the coin star does not ask for. A level without a par (a designer's own) earns no star for time.
/// </summary>
public class LevelGoal : Component
{
    /// <summary>Game seconds from the start of play to the win that still earn the time star; 0 for none.</summary>
    public float parSeconds;

    /// <summary>Coins of the level that cannot be reached from the start; the coin star asks for all the others.</summary>
    public int coinsOutOfReach;
}
