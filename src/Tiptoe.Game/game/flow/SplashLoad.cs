using Tiptoe.Engine;

namespace Tiptoe.Game;

// Placeholder until the splash screen lands: opens the play scene straight away.
public class SplashLoad : Behaviour
{
    public static SplashLoad? instance;

    protected override void OnStart()
    {
        if (instance == null || !instance.IsAlive) instance = this;
        SceneManager.LoadScene("PlayScene");
    }
}
