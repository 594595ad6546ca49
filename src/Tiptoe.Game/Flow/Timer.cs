using System.Collections;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// Runs a callback once after a delay of game time, as a wait owned by a behaviour: the wait freezes with the
/// time scale and is dropped with its owner (destroyed or deactivated). Used only through its static members.
/// </summary>
public class Timer : Behaviour
{
    /// <summary>The callback of a delayed task.</summary>
    public delegate void Task();

    /// <summary>The owner passed to the most recent <see cref="Schedule"/>.</summary>
    public static Behaviour? behaviour;

    /// <summary>
    /// Runs <paramref name="task"/> once, <paramref name="delay"/> seconds of game time from now, in the first
    /// frame after that time has passed; never inside this call. Every call is independent.
    /// </summary>
    public static void Schedule(Behaviour _behaviour, float delay, Task task)
    {
        behaviour = _behaviour;
        if (_behaviour == null)
        {
            Log.Error("A delayed task was scheduled without an owner; nothing was started");
            return;
        }
        behaviour.StartSequence(DoTask(task, delay));
    }

    private static IEnumerator DoTask(Task task, float delay)
    {
        yield return new WaitSeconds(delay);
        if (task == null)
        {
            Log.Error("A delayed task ran out with nothing to call");
            yield break;
        }
        task();
    }
}
