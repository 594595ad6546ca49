using System.Numerics;

namespace Tiptoe.Game;

/// <summary>
/// Where the character stood at the end of one frame of a run: <see cref="Time"/> seconds of play (game time
/// since play began, summed frame by frame as the frame loop hands it out), its position, its heading in
/// degrees and which of the track's animation states it showed (an index into <see cref="GhostTrack.States"/>).
/// </summary>
public readonly record struct GhostPose(float Time, Vector3 Position, float Heading, int State);
