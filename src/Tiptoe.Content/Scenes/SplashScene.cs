using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Content;

/// <summary>
/// The splash scene (build index 0): the title with a loading bar that fills over five seconds, the
/// first-run tutorial, and the objects that outlive it (the ad manager, crash reporting).
/// </summary>
public static class SplashScene
{
    public const string Name = "SplashScreen";

    private static readonly Color Night = Color.FromBytes(40, 46, 72);

    public static void Build(SceneBuilder scene)
    {
        var camera = scene.Create("Main Camera");
        camera.Tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = Night;

        // The splash draws through its camera, like the idle panel does in this scene, so that panel (a
        // higher sort order) can come up over the tutorial.
        var canvas = scene.Create("Canvas", ui: true);
        var splashCanvas = canvas.AddComponent<Canvas>();
        splashCanvas.RenderMode = CanvasRenderMode.Camera;
        splashCanvas.WorldCamera = cam;
        var splashPanel = SplashPanel(canvas);
        var tutorial = TutorialPanel.Build(canvas);

        var splash = scene.Create("SplashLoad").AddComponent<SplashLoad>();
        splash.SplashScreenPanel = splashPanel;
        splash.tutorialPanel = tutorial;

        // Both outlive the splash: the ad manager survives every scene load, crash reporting checks once.
        AdsObjects.Create(scene);
        CrashObjects.Create(scene);
    }

    /// <summary>The title screen with the filling bar (<see cref="PanelPaths.Splash"/>).</summary>
    public static SceneObject SplashPanel(SceneObject canvas)
    {
        // The night fills any window; the title screen on it is a portrait poster that shrinks as a whole in a
        // window of another shape, so its emblem, name, line and bar keep their places and order.
        Node(canvas, "Night").Fill().AddImage(Night, 0, raycast: true);
        var panel = Node(canvas, "SplashScreenPanel").Centre(0, 0, 1080, 1920);
        var fit = panel.AddComponent<FitInWindow>();
        fit.MarginX = fit.MarginY = 0;

        var title = Node(panel, "Title").Centre(0, 160, 1000, 1200);
        Node(title, "Emblem").At(0.5f, 1, 0, 0, 760, 760).AddImage(Color.White, 0, raycast: false).Picture = SplashArt.Emblem();
        var name = Label(title, "Name", "TIPTOE", 190, Accent, Alignment.Center, bold: true).At(0.5f, 0, 0, 160, 1000, 240);
        name.GetComponent<Text>()!.Outline = new TextOutline(Color.FromBytes(20, 22, 36), 8);
        Label(title, "Tagline", "sneak past the guards, reach the exit", 48, Color.FromBytes(200, 208, 230)).At(0.5f, 0, 0, 60, 1000, 80);

        var bar = Node(panel, nameof(PanelPaths.Splash.LoadingBar)).At(0.5f, 0, 0, 260, 800, 64);
        Box(bar, "Track", Color.FromBytes(20, 22, 36), 32).Fill();
        var fill = Box(bar, PartName(nameof(PanelPaths.Splash.LoadingBarFill), nameof(PanelPaths.Splash.LoadingBar)), Accent, 32).Fill(6).GetComponent<Image>()!;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        Label(panel, "Loading", "LOADING...", 44, Color.FromBytes(200, 208, 230), Alignment.Center, bold: true).At(0.5f, 0, 0, 170, 800, 70);
        return panel;
    }
}
