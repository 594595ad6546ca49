using System.Numerics;
using Tiptoe.Content.Levels;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Desktop;

public static partial class DesktopServices
{
    /// <summary>
    /// With --autoplay the bot plays in the window from the current level on: it lives on an object that
    /// survives the level reloads, taps the start and result buttons, closes an ad once it may be closed, and
    /// steers through the joystick control's stick input.
    /// </summary>
    private static void InstallAutoplay(Context context)
    {
        if (!context.Settings.Autoplay) return;
        StartAutoplay(context.Runtime, narrate: true);
        Log.Info("Autoplay: the bot plays from the current level on");
    }

    /// <summary>
    /// Starts the bot in a running world (the window's or a headless one): it survives level reloads, steers
    /// through the stick input and closes each house ad as soon as it may be closed. With
    /// <paramref name="narrate"/> it logs where it is heading every few seconds.
    /// </summary>
    public static AutoplayBot StartAutoplay(Runtime runtime, bool narrate)
    {
        var template = new SceneObject("Autoplay");
        var bot = template.AddComponent<AutoplayBot>();
        bot.groundMask = Layers.Mask(Layers.Ground);
        bot.obstacleMask = Layers.Mask(Layers.Obstacle);
        var live = SceneObject.Clone(template);
        SceneObject.SurviveSceneLoads(live);
        var player = live.GetComponent<AutoplayBot>()!;
        var stick = new WindowStick(runtime);
        string heading = "";
        double nextNote = 0;
        player.stickOutput = v =>
        {
            stick.Set(v);
            if (narrate && (player.Heading != heading || Time.RealtimeSinceStartup >= nextNote))
            {
                heading = player.Heading;
                nextNote = Time.RealtimeSinceStartup + 5;
                var learned = string.Join(", ", player.Watch.Guards.Select(g => $"{g.Turns.Count} turns"));
                Log.Info($"Autoplay: heading for {(heading == "" ? "nothing yet" : heading)}; plan {player.PlanText}; guards: {learned}");
            }
            var ad = SceneObject.FindFirstOfType<HouseAdsScreen>();
            if (ad != null && ad.IsOpen && ad.CanClose) ad.Close();
        };
        return player;
    }

    /// <summary>Puts the bot's stick value into the input, in the gamepad's place.</summary>
    private sealed class WindowStick(Runtime runtime)
    {
        public void Set(Vector2 v) => runtime.Input.StickOverride = v;
    }
}
