using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Content;

/// <summary>The splash scene (build index 0).</summary>
public static class SplashScene
{
    public const string Name = "SplashScreen";

    public static void Build(SceneBuilder scene)
    {
        var camera = scene.Create("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.16f, 0.18f, 0.28f);
        scene.Create("Splash").AddComponent<SplashLoad>();
    }
}
