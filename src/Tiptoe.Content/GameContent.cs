using Tiptoe.Content.Levels;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>The game's content: its scenes in build order and every resource path the game loads.</summary>
public static class GameContent
{
    public const string LevelsPath = "Levels";

    private static bool registered;

    /// <summary>Folder of the shipped asset files.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>The scenes of the build: 0 the splash scene, 1 the play scene.</summary>
    public static SceneRegistry Scenes
    {
        get
        {
            RegisterResources();
            return new SceneRegistry()
                .Add(SplashScene.Name, SplashScene.Build)
                .Add(PlayScene.Name, PlayScene.Build);
        }
    }

    /// <summary>What each saved value of this build may hold (the skin shop's cards included).</summary>
    public static PreferenceRules PreferenceRules => Tiptoe.Game.SavedValues.Rules(Characters.Count);

    /// <summary>Registers every resource path once per process.</summary>
    public static void RegisterResources()
    {
        if (registered) return;
        registered = true;
        var audio = Path.Combine(AssetsFolder, "Audio");
        if (Directory.Exists(audio))
        {
            foreach (var file in Directory.GetFiles(audio, "*.wav"))
            {
                var path = "Audio/" + Path.GetFileNameWithoutExtension(file);
                Resources.Register(path, () => AudioClip.LoadWav(file));
            }
        }
        Resources.Register(LevelsPath, LevelCatalogue.BuildContainer);
        for (int i = 0; i < Characters.Count; i++)
        {
            int skin = i;
            Resources.Register("Player/" + skin, () => Characters.Template(skin));
        }
        Effects.Register();
    }
}
