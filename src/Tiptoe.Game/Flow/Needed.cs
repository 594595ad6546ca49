using System.Diagnostics.CodeAnalysis;
using Tiptoe.Engine;

namespace Tiptoe.Game;

/// <summary>
/// The game's singletons and the things a behaviour needs before it acts. A behaviour that finds what it
/// needs missing says so in the log and leaves its work undone, rather than throwing inside a frame.
/// The message is built by the caller, so keep these calls off paths that run every frame.
/// </summary>
public static class Needed
{
    /// <summary>Points a behaviour type's static instance at <paramref name="candidate"/>, unless a live one holds it.</summary>
    public static void Claim<T>(ref T? instance, T candidate) where T : Component
    {
        if (instance == null || !instance.IsAlive) instance = candidate;
    }

    /// <summary>
    /// Forgets every published singleton (and the timer's owner), so that a new world in the same process
    /// starts as a fresh process would: a replay after a game, a test after another.
    /// </summary>
    public static void ForgetSingletons()
    {
        HomeScript.instance = null;
        SoundManager.instance = null;
        PlayerMovement.instance = null;
        AdsManager.instance = null;
        AppOpenAdScript.instance = null;
        SplashLoad.instance = null;
        ShareOnSocialMedia.instance = null;
        Timer.behaviour = null;
    }

    /// <summary>Whether <paramref name="instance"/> is there and not destroyed; if not, logs <paramref name="missing"/>.</summary>
    public static bool Alive<T>([NotNullWhen(true)] T? instance, string missing) where T : Component
    {
        if (instance != null && instance.IsAlive) return true;
        Log.Error(missing);
        return false;
    }

    /// <summary>Whether <paramref name="thing"/> is there; if not, logs <paramref name="missing"/>.</summary>
    public static bool Present<T>([NotNullWhen(true)] T? thing, string missing) where T : class
    {
        if (thing != null) return true;
        Log.Error(missing);
        return false;
    }
}
