namespace Tiptoe.Game;

/// <summary>
/// Where the player's best winning runs are kept, one per layout. A world without it (tests, replays, a
/// designer's session) shows no ghost.
/// </summary>
public interface IBestRuns
{
    /// <summary>
    /// The track of the best winning run of <paramref name="layout"/> that this build can show, or null: never
    /// won, or a run that is not shown (recorded by another version of the game or on another level file; the
    /// store says why in the log, once).
    /// </summary>
    GhostTrack? Ghost(int layout);
}
