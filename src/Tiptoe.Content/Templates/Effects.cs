using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>Effect templates loaded by resource path ("StarExplosion", "Coin", ...).</summary>
public static class Effects
{
    public static void Register()
    {
        foreach (var name in new[] { "StarExplosion", "Coin", "MagicEnchantYellow", "WindlinesSpeedy", "BloodExplosion", "WinningParticle", "LightningExplosionBlue" })
            Resources.Register(name, () => new SceneObject(name));
    }
}
