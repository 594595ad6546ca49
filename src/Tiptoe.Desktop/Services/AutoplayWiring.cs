using System.Numerics;
using System.Reflection;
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
    static partial void InstallAutoplay(Context context)
    {
        if (!context.Settings.HasFlag("autoplay")) return;
        var runtime = context.Runtime;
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
            if (player.Heading != heading || Time.RealtimeSinceStartup >= nextNote)
            {
                heading = player.Heading;
                nextNote = Time.RealtimeSinceStartup + 5;
                var learned = string.Join(", ", player.Watch.Guards.Select(g => $"{g.Turns.Count} turns"));
                Log.Info($"Autoplay: heading for {(heading == "" ? "nothing yet" : heading)}; plan {player.PlanText}; guards: {learned}");
            }
            var ad = SceneObject.FindFirstOfType<HouseAdsScreen>();
            if (ad != null && ad.IsOpen && ad.CanClose) ad.Close();
        };
        Log.Info("Autoplay: the bot plays from the current level on");
    }

    /// <summary>
    /// Puts the bot's stick value into the frame's input. The window copies the real gamepad into the input at
    /// the start of every frame, so the value is handed over as main-thread work, which runs after that copy
    /// and before the joystick control reads its sources.
    /// </summary>
    private sealed class WindowStick(Runtime runtime)
    {
        private static readonly MethodInfo? Setter =
            typeof(InputState).GetProperty(nameof(InputState.GamepadStick))?.GetSetMethod(nonPublic: true);

        private Vector2 value;

        public void Set(Vector2 v)
        {
            value = v;
            runtime.Post(() => Setter?.Invoke(runtime.Input, new object[] { value }));
        }
    }
}
