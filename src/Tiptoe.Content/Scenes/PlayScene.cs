using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Content;

/// <summary>
/// The play scene: home screen and level in one. The controller clones the selected level under itself at
/// the origin; the canvas holds the HUD and every panel the game looks up.
/// </summary>
public static class PlayScene
{
    public const string Name = "PlayScene";

    /// <summary>Pleasant background colours, one per last digit of the level number.</summary>
    public static readonly Color[] CameraColours =
    {
        new(0.53f, 0.78f, 0.92f), new(0.62f, 0.86f, 0.72f), new(0.98f, 0.80f, 0.62f), new(0.80f, 0.72f, 0.93f),
        new(0.96f, 0.72f, 0.76f), new(0.55f, 0.84f, 0.84f), new(0.93f, 0.88f, 0.60f), new(0.66f, 0.74f, 0.94f),
        new(0.78f, 0.90f, 0.62f), new(0.95f, 0.66f, 0.56f),
    };

    /// <summary>
    /// Makes on a worker thread what building this scene would otherwise make inside one frame: the level set
    /// and the characters' pictures for the shop and the result panels; and the physics code the level's first
    /// steps run is compiled ahead. Started while the splash shows, it turns the last splash frame and the
    /// level's first from a few hundred milliseconds into nearly ordinary ones.
    /// </summary>
    public static Task MakeAhead() => Task.Run(() =>
    {
        Resources.Load<SceneObject>(GameContent.LevelsPath);
        Characters.Pictures(dead: false);
        Characters.Pictures(dead: true);
        PhysicsWorld.WarmUp();
    });

    public static void Build(SceneBuilder scene)
    {
        // The ad manager belongs to the first scene; a run that opens here directly still needs it.
        if (AdsManager.instance == null || !AdsManager.instance.IsAlive) AdsObjects.Create(scene);

        var camera = scene.Create("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 26, -16);
        camera.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -26, 16), Vector3.UnitY);
        camera.AddComponent<Camera>().BackgroundColor = CameraColours[0];
        var music = camera.AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>("Audio/Music");
        music.Loop = true;
        music.PlayOnCreate = true;

        var walk = scene.Create("PlayerWalkSoundObj");
        var steps = walk.AddComponent<AudioSource>();
        steps.Clip = Resources.Load<AudioClip>("Audio/WalkLoop");
        steps.Loop = true;
        steps.Mute = true;
        steps.PlayOnCreate = true;

        var sounds = scene.Create("SoundManager");
        sounds.AddComponent<AudioSource>();
        sounds.AddComponent<SoundManager>();

        var controller = scene.Create("GameController");
        var home = controller.AddComponent<HomeScript>();
        home.levelprefab = Resources.Load<SceneObject>(GameContent.LevelsPath)!;
        home.contentChildPrefab = ShopPanels.CardTemplate();
        home.contentChildCount = Characters.Count;
        home.coinsToaddOnAdWatch = 50;
        home.treasureCoins = 25;
        home.cameraColorCode = (Color[])CameraColours.Clone();
        home.characters = Characters.Pictures(dead: false);
        home.deadCharacters = Characters.Pictures(dead: true);

        var canvasObj = scene.Create("Canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        HomeHud.Build(canvasObj, home);
        home.skinPanel = ShopPanels.SkinPanel(canvasObj, home);
        home.notEnoughCoinsPanel = ShopPanels.NotEnoughCoins(canvasObj, home);
        home.settingPanel = DialogPanels.Settings(canvasObj, home);
        home.moreGamesPanel = DialogPanels.MoreGames(canvasObj, home);
        home.rateusPanel = DialogPanels.RateUs(canvasObj);
        home.goToLevelObj = DialogPanels.LevelJump(canvasObj, home);
        home.levelMapPanel = LevelMapPanels.Map(canvasObj, home);
        home.victoryPanel = ResultPanels.Victory(canvasObj, home);
        home.defeatPanel = ResultPanels.Defeat(canvasObj, home);
        home.appUpdatepanel = DialogPanels.Update(canvasObj);
        home.quitGamePanel = DialogPanels.Quit(canvasObj);
        home.adsLoadingPanel = DialogPanels.AdsLoading(canvasObj);
    }
}
