using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Tests.Desktop;

/// <summary>
/// A small scene for the window tests: a lit floor, a red box to the right (+X), a blue box to the left,
/// a yellow capsule in the middle with a blob shadow, a title text and a button near the bottom.
/// </summary>
public static class WindowTestScene
{
    public const string Name = "Window test";

    public static readonly Vector3 CameraPosition = new(0, 6, -8);
    public static readonly Vector3 CameraTarget = new(0, 0.5f, 1);
    public const float FieldOfView = 50f;

    public static readonly Color Background = new(0.1f, 0.12f, 0.3f);
    public static readonly Color FloorColor = new(0.3f, 0.62f, 0.34f);
    public static readonly Color RedBox = new(0.9f, 0.12f, 0.1f);
    public static readonly Color BlueBox = new(0.12f, 0.25f, 0.95f);
    public static readonly Color CapsuleColor = new(0.98f, 0.85f, 0.1f);
    public static readonly Color ButtonColor = new(0.95f, 0.45f, 0.1f);
    public static readonly Color TitleColor = Color.White;

    public static readonly Vector3 RedBoxPosition = new(2.2f, 0.6f, 1);
    public static readonly Vector3 BlueBoxPosition = new(-2.2f, 0.6f, 3);
    public static readonly Vector3 CapsulePosition = new(0, 1, 0);

    public static readonly Color CoverColor = new(0.2f, 0.75f, 0.55f);

    /// <summary>Called on the window thread when the button is clicked.</summary>
    public static Action? Clicked;

    /// <summary>Work for the window thread, run at the start of its next frame (the scene is not safe to touch from elsewhere).</summary>
    public static readonly System.Collections.Concurrent.ConcurrentQueue<Action> OnWindowThread = new();

    /// <summary>The full-window panel of the last scene built (inactive ones cannot be found by name).</summary>
    public static SceneObject? Cover;

    /// <summary>The half-transparent card over the middle of the scene of the last scene built, off until a test turns it on.</summary>
    public static SceneObject? Veil;

    /// <summary>Degrees a second the red box turns at; 0 keeps it still.</summary>
    public static volatile float RedBoxSpin;

    public static SceneRegistry Registry() => new SceneRegistry().Add(Name, Build);

    public static void Build(SceneBuilder b)
    {
        var cam = b.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(CameraTarget);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = FieldOfView;

        Solid(b, "Floor", Primitives.Plane(), Vector3.Zero, new Vector3(40, 1, 40), FloorColor, shadow: false);
        Solid(b, "Red box", Primitives.Cube(), RedBoxPosition, new Vector3(1.2f), RedBox, shadow: false);
        Solid(b, "Blue box", Primitives.Cube(), BlueBoxPosition, new Vector3(1.2f), BlueBox, shadow: false);
        Solid(b, "Capsule", Primitives.Capsule(0.5f, 2f), CapsulePosition, Vector3.One, CapsuleColor, shadow: true);
        // A mesh of this scene's own (not a shared primitive): each load of the scene makes a new one.
        var own = new Mesh("Window test marker");
        var cube = Primitives.Cube();
        own.SetVertices(cube.VertexSpan);
        own.SetNormals(cube.NormalSpan);
        own.SetTriangles(cube.TriangleSpan);
        Solid(b, "Marker", own, new Vector3(0, 0.25f, 3.5f), new Vector3(0.5f), FloorColor, shadow: false);
        b.Create("Quit recorder").AddComponent<QuitRecorder>();
        b.Create("Window thread").AddComponent<WindowThreadWork>();

        var canvasObject = b.Create("Canvas", ui: true);
        canvasObject.AddComponent<Canvas>();

        var title = new SceneObject("Title", ui: true);
        title.SetParent(canvasObject, keepWorldPlacement: false);
        var tr = title.RectTransform!;
        tr.AnchorMin = new Vector2(0, 1);
        tr.AnchorMax = new Vector2(1, 1);
        tr.Pivot = new Vector2(0.5f, 1);
        tr.SizeDelta = new Vector2(0, 200);
        tr.AnchoredPosition = new Vector2(0, -60);
        var text = title.AddComponent<Text>();
        text.Value = "Tiptoe test";
        text.FontSize = 110;
        text.Alignment = Alignment.Center;
        text.Color = TitleColor;

        var buttonObject = new SceneObject("Button", ui: true);
        buttonObject.SetParent(canvasObject, keepWorldPlacement: false);
        var br = buttonObject.RectTransform!;
        br.AnchorMin = br.AnchorMax = new Vector2(0.5f, 0);
        br.Pivot = new Vector2(0.5f, 0);
        br.AnchoredPosition = new Vector2(0, 120);
        br.SizeDelta = new Vector2(560, 180);
        var image = buttonObject.AddComponent<Image>();
        image.Color = ButtonColor;
        image.CornerRadius = 40;
        var button = buttonObject.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            Log.Info("Window test button clicked");
            Clicked?.Invoke();
        });

        var label = Filling("Label", buttonObject);
        var labelText = label.AddComponent<Text>();
        labelText.Value = "PRESS";
        labelText.FontSize = 80;
        labelText.Bold = true;
        labelText.Alignment = Alignment.Center;
        labelText.Color = Color.Black;

        // A half-transparent card over the scene's middle, with a half-transparent rounded badge and an
        // outlined text on it: what the scene shows through it depends on blending done right.
        var veil = Filling("Veil", canvasObject);
        veil.RectTransform!.AnchorMin = new Vector2(0.08f, 0.3f);
        veil.RectTransform.AnchorMax = new Vector2(0.92f, 0.7f);
        veil.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.12f, 0.55f);
        var badge = Filling("Badge", veil);
        badge.RectTransform!.AnchorMin = new Vector2(0.1f, 0.08f);
        badge.RectTransform.AnchorMax = new Vector2(0.9f, 0.4f);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = new Color(1f, 0.8f, 0.2f, 0.4f);
        badgeImage.CornerRadius = 60;
        var caption = Filling("Caption", veil);
        caption.RectTransform!.AnchorMin = new Vector2(0, 0.45f);
        var captionText = caption.AddComponent<Text>();
        captionText.Value = "SEEN!";
        captionText.FontSize = 150;
        captionText.Bold = true;
        captionText.Alignment = Alignment.Center;
        captionText.Color = new Color(1f, 0.95f, 0.9f, 0.85f);
        captionText.Outline = new TextOutline(new Color(0.6f, 0.05f, 0.05f, 0.9f), 6);
        veil.SetActive(false);
        Veil = veil;

        // An opaque panel over the whole window, off until a test turns it on.
        var cover = Filling("Cover", canvasObject);
        cover.AddComponent<Image>().Color = CoverColor;
        cover.SetActive(false);
        Cover = cover;
    }

    /// <summary>A user-interface element stretched over all of its parent.</summary>
    private static SceneObject Filling(string name, SceneObject parent)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent, keepWorldPlacement: false);
        var r = o.RectTransform!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    private static void Solid(SceneBuilder b, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, bool shadow)
    {
        var o = b.Create(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Color = color;
        r.CastsShadow = shadow;
    }

    /// <summary>A camera like the scene's, for working out where things land on the screen.</summary>
    public static Camera ProbeCamera()
    {
        var o = new SceneObject("Probe camera");
        o.Transform.Position = CameraPosition;
        o.Transform.LookAt(CameraTarget);
        var c = o.AddComponent<Camera>();
        c.FieldOfView = FieldOfView;
        return c;
    }

    /// <summary>What the shader should make of a colour on a face with this normal.</summary>
    public static Color Lit(Color c, Vector3 normal)
    {
        var towards = Lighting.Direction.LengthSquared() > 1e-12f ? Lighting.Direction : Lighting.DefaultDirection;
        var s = Lighting.Shade(Vector3.Normalize(normal), towards);
        return new Color(MathF.Min(1, c.R * s.X), MathF.Min(1, c.G * s.Y), MathF.Min(1, c.B * s.Z));
    }

    public sealed class WindowThreadWork : Behaviour
    {
        protected override void OnUpdate()
        {
            while (OnWindowThread.TryDequeue(out var work)) work();
            if (RedBoxSpin != 0 && SceneObject.FindByName("Red box") is { } box)
                box.Transform.LocalEulerAngles += new Vector3(0, RedBoxSpin * Time.DeltaTime, 0);
        }
    }

    /// <summary>Writes a preference when the application quits, so tests can see the quit hooks ran and were saved.</summary>
    public sealed class QuitRecorder : Behaviour
    {
        protected override void OnApplicationQuit() => PreferenceStore.SetInt("window-test-quit", PreferenceStore.GetInt("window-test-quit") + 1);
    }
}
