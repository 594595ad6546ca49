/*
 * Builds the templates of the game's particle effects and registers a builder for each under its
 * name. Most builders call Effect, which makes a root with one raised emitter, and then tune that
 * emitter; the confetti builds its own pair of emitters, and the zap adds a second one for its
 * glow. Nothing here removes an effect, so the code that clones one must also end it, above all
 * the looping wind lines.
 */
using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>
/// The short particle effects the game clones at a spot and removes after a fixed time: star bursts for keys
/// and buttons, coin sparkles, the treasure box's golden swirl, a running fan's wind lines, the caught
/// character's splash, the victory confetti in front of the camera and a guard's blue zap.
/// </summary>
public static class Effects
{
    /// <summary>
    /// These names serve both as the registration keys and as the names of the root objects.
    /// </summary>
    public const string StarExplosion = "StarExplosion";
    public const string Coin = "Coin";
    public const string MagicEnchantYellow = "MagicEnchantYellow";
    public const string WindlinesSpeedy = "WindlinesSpeedy";
    public const string BloodExplosion = "BloodExplosion";
    public const string WinningParticle = "WinningParticle";
    public const string LightningExplosionBlue = "LightningExplosionBlue";

    /// <summary>
    /// Passes the builder methods themselves, not finished objects. A lookup by one of these names
    /// depends on this having run first.
    /// </summary>
    public static void Register()
    {
        Resources.Register(StarExplosion, BuildStars);
        Resources.Register(Coin, BuildCoinSparkle);
        Resources.Register(MagicEnchantYellow, BuildTreasureSwirl);
        Resources.Register(WindlinesSpeedy, BuildWindLines);
        Resources.Register(BloodExplosion, BuildSplash);
        Resources.Register(WinningParticle, BuildConfetti);
        Resources.Register(LightningExplosionBlue, BuildZap);
    }

    private static readonly Color Gold = Color.FromBytes(255, 206, 60);
    private static readonly Color PaleGold = Color.FromBytes(255, 240, 160);

    /// <summary>
    /// Returns the root and hands out its emitter for tuning. The emitter is a child so that the
    /// root's origin stays at the spot where a clone is placed, with the height kept as a local
    /// offset.
    /// </summary>
    private static SceneObject Effect(string name, out ParticleEffect fx, float height = 0.8f)
    {
        var root = new SceneObject(name);
        var emitter = new SceneObject("Particles");
        emitter.SetParent(root, false);
        // Bursts start at about chest height so they read above the floor and the character.
        emitter.Transform.LocalPosition = new Vector3(0, height, 0);
        fx = emitter.AddComponent<ParticleEffect>();
        fx.PlayOnCreate = true;
        return root;
    }

    private static SceneObject BuildStars()
    {
        var root = Effect(StarExplosion, out var fx);
        // A single burst with no emission rate set, so all the stars appear at once. Drag brakes
        // them quickly while the weak gravity lets them sag only slightly.
        fx.BurstCount = 36;
        fx.Lifetime = 0.8f;
        fx.LifetimeVariation = 0.4f;
        fx.StartSpeedMin = 2.5f;
        fx.StartSpeedMax = 5.5f;
        fx.Drag = 2.5f;
        fx.Gravity = new Vector3(0, -2f, 0);
        fx.StartSize = 0.34f;
        fx.EndSize = 0.02f;
        fx.Palette = new[] { Gold, PaleGold, Color.White, Color.FromBytes(255, 170, 60) };
        fx.StartColor = Color.White;
        fx.EndColor = Color.White.WithAlpha(0.2f);
        // Each emitter in this class has its own fixed seed; keep them distinct so that effects
        // seen together don't share a random pattern.
        fx.Seed = 11;
        return root;
    }

    private static SceneObject BuildCoinSparkle()
    {
        var root = Effect(Coin, out var fx, 0.65f);
        fx.BurstCount = 18;
        fx.Shape = EffectShape.Cone;
        // Launches upwards and lets gravity pull back: ignoring drag, a sparkle starting at 2
        // stops rising after 0.5 seconds, while one at 4.5 is still climbing when its 0.6 second
        // base lifetime ends.
        fx.Direction = Vector3.UnitY;
        fx.SpreadAngle = 40f;
        fx.Lifetime = 0.6f;
        fx.LifetimeVariation = 0.3f;
        fx.StartSpeedMin = 2f;
        fx.StartSpeedMax = 4.5f;
        fx.Drag = 1.5f;
        fx.Gravity = new Vector3(0, -4f, 0);
        fx.StartSize = 0.26f;
        // Shrinking to nothing hides the end of each particle, so no fade colour is set.
        fx.EndSize = 0f;
        fx.Palette = new[] { Gold, PaleGold, Color.White };
        fx.Seed = 23;
        return root;
    }

    private static SceneObject BuildTreasureSwirl()
    {
        var root = Effect(MagicEnchantYellow, out var fx, 0.4f);
        // The burst makes it visible at once and the emission keeps it going: 40 at the start plus
        // 40 * 1.2 = 48 more, about 88 in all.
        fx.BurstCount = 40;
        fx.EmissionRate = 40f;
        fx.Duration = 1.2f;
        fx.Shape = EffectShape.Cone;
        fx.Direction = Vector3.UnitY;
        fx.SpreadAngle = 20f;
        // A wide base with a narrow spread makes a rising column around the box rather than a
        // fountain from one point.
        fx.ShapeRadius = 0.7f;
        fx.Lifetime = 1.1f;
        fx.LifetimeVariation = 0.4f;
        fx.StartSpeedMin = 1.5f;
        fx.StartSpeedMax = 3.5f;
        fx.StartSize = 0.28f;
        fx.EndSize = 0.04f;
        fx.Palette = new[] { Gold, PaleGold, Color.FromBytes(255, 250, 220) };
        fx.EndColor = Color.White.WithAlpha(0f);
        fx.Seed = 37;
        return root;
    }

    private static SceneObject BuildWindLines()
    {
        // Blows along the fan's forward axis; the fan's rotation is given to the clone.
        var root = Effect(WindlinesSpeedy, out var fx, 0.95f);
        fx.BurstCount = 6;
        fx.EmissionRate = 45f;
        fx.Duration = 1f;
        // Repeats until the clone is removed. At 45 particles a second living about 0.55 seconds,
        // roughly 25 are in the air at a time.
        fx.Looping = true;
        fx.Shape = EffectShape.Cone;
        // Local forward, so the direction turns with the clone.
        fx.Direction = Vector3.UnitZ;
        fx.SpreadAngle = 6f;
        fx.ShapeRadius = 0.9f;
        fx.Lifetime = 0.55f;
        fx.LifetimeVariation = 0.3f;
        // With no drag set, these speeds over 0.55 seconds carry the lines about 5 to 7 units,
        // which is the visible reach of the wind. Changing speed or lifetime changes that reach.
        fx.StartSpeedMin = 9f;
        fx.StartSpeedMax = 13f;
        fx.RenderMode = ParticleRenderMode.Stretched;
        fx.StretchFactor = 0.06f;
        fx.StartSize = 0.07f;
        fx.EndSize = 0.03f;
        fx.StartColor = Color.White.WithAlpha(0.85f);
        fx.EndColor = Color.FromBytes(210, 235, 255).WithAlpha(0f);
        fx.Seed = 41;
        return root;
    }

    private static SceneObject BuildSplash()
    {
        var root = Effect(BloodExplosion, out var fx, 0.7f);
        fx.BurstCount = 48;
        fx.Lifetime = 0.9f;
        fx.LifetimeVariation = 0.35f;
        fx.StartSpeedMin = 2f;
        fx.StartSpeedMax = 6f;
        // Much stronger than in the other effects, so the drops arc and fall within their short
        // life instead of drifting.
        fx.Gravity = new Vector3(0, -12f, 0);
        fx.Drag = 0.6f;
        fx.StartSize = 0.26f;
        fx.EndSize = 0.1f;
        fx.Palette = new[] { Color.FromBytes(200, 20, 30), Color.FromBytes(150, 10, 20), Color.FromBytes(235, 60, 60) };
        fx.EndColor = Color.White.WithAlpha(0.3f);
        fx.Seed = 53;
        return root;
    }

    private static SceneObject BuildConfetti()
    {
        // Cloned under the camera with this placement as the offset: a little below the middle of the view,
        // close enough that the pieces fill the screen and fall past it.
        var root = new SceneObject(WinningParticle);
        root.Transform.LocalPosition = new Vector3(0, -1.5f, 9f);
        // One emitter on each side; the sign of side sets both its position and its aim, and the
        // paired number is its seed.
        foreach (var (side, seed) in new[] { (-1f, 61), (1f, 67) })
        {
            var emitter = new SceneObject(side < 0 ? "Left" : "Right");
            emitter.SetParent(root, false);
            emitter.Transform.LocalPosition = new Vector3(side * 2.2f, 0, 0);
            var fx = emitter.AddComponent<ParticleEffect>();
            fx.BurstCount = 70;
            // Adds 25 pieces to each burst of 70 over one second, so the two sides throw about 190
            // together.
            fx.EmissionRate = 25f;
            fx.Duration = 1f;
            fx.Shape = EffectShape.Cone;
            // The minus sign aims each side at the middle: the left emitter (side = -1) leans
            // right. Normalising gives about (0.33, 0.94, 0), so the tilt doesn't alter the launch
            // speed.
            fx.Direction = Vector3.Normalize(new Vector3(-side * 0.35f, 1f, 0));
            fx.SpreadAngle = 30f;
            fx.Lifetime = 2.6f;
            fx.LifetimeVariation = 0.3f;
            fx.StartSpeedMin = 5f;
            fx.StartSpeedMax = 9f;
            fx.Gravity = new Vector3(0, -5f, 0);
            fx.Drag = 1.2f;
            fx.StartSize = 0.24f;
            fx.EndSize = 0.18f;
            fx.Palette = new[]
            {
                Color.FromBytes(255, 80, 90), Color.FromBytes(255, 200, 50), Color.FromBytes(70, 200, 120),
                Color.FromBytes(70, 150, 255), Color.FromBytes(190, 110, 255), Color.White,
            };
            fx.EndColor = Color.White.WithAlpha(0.6f);
            fx.Seed = seed;
        }
        return root;
    }

    private static SceneObject BuildZap()
    {
        var root = Effect(LightningExplosionBlue, out var fx, 0.9f);
        // Fast, thin, stretched sparks with heavy drag shoot out and stop almost at once.
        fx.BurstCount = 30;
        fx.Lifetime = 0.45f;
        fx.LifetimeVariation = 0.4f;
        fx.StartSpeedMin = 6f;
        fx.StartSpeedMax = 11f;
        fx.Drag = 3f;
        fx.RenderMode = ParticleRenderMode.Stretched;
        fx.StretchFactor = 0.05f;
        fx.StartSize = 0.1f;
        fx.EndSize = 0.04f;
        fx.Palette = new[] { Color.FromBytes(120, 200, 255), Color.FromBytes(200, 240, 255), Color.FromBytes(60, 120, 255) };
        fx.Seed = 71;

        // A second emitter of fewer, larger and slower particles. They last 0.7 seconds against
        // the sparks' 0.45, so a soft light lingers after the flash.
        var glow = new SceneObject("Glow");
        glow.SetParent(root, false);
        // Repeats the height given to Effect above; change both together, or the glow separates
        // from the sparks.
        glow.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var g = glow.AddComponent<ParticleEffect>();
        g.BurstCount = 14;
        g.Lifetime = 0.7f;
        g.StartSpeedMin = 0.5f;
        g.StartSpeedMax = 1.5f;
        g.ShapeRadius = 0.4f;
        g.StartSize = 0.7f;
        g.EndSize = 0.1f;
        g.StartColor = Color.FromBytes(140, 210, 255).WithAlpha(0.9f);
        g.EndColor = Color.FromBytes(60, 120, 255).WithAlpha(0f);
        g.Seed = 73;
        return root;
    }
}
