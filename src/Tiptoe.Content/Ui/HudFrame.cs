using System.Numerics;
using Tiptoe.Engine;

namespace Tiptoe.Content;

/// <summary>
/// The frame the home screen's HUD is laid out in. Its sizes follow the window's short side: a portrait window
/// gets the HUD as designed on its width, a landscape one three quarters of that on its height, which holds the
/// side column and the labels beside the level instead of over it. In a window wider than tall the parts given
/// a place beside the level (the level label and the progress under it) move there, to the left of the level
/// under the coin badge. The side buttons stand in a column at the right of a landscape window, beside the level;
/// a portrait window, whose level fills its width, gets them in a block at the top right, above the level.
/// </summary>
public sealed class HudFrame : Behaviour
{
    /// <summary>
    /// A part and its places: as designed (portrait), and beside the level (landscape). A part that spans the
    /// width in portrait is as wide as the frame, which a portrait window squarer than 9:16 makes wider than 1080.
    /// </summary>
    public readonly record struct Arranged(RectTransform Part, KeepOffCharacter.Place Designed, KeepOffCharacter.Place Beside, bool Across = false);

    /// <summary>The parts that move beside the level in a landscape window.</summary>
    public List<Arranged> Parts = new();

    /// <summary>
    /// A part that slides off the screen and back (a side button): its places in a portrait and a landscape
    /// window, and how far its out state takes it from there.
    /// </summary>
    public readonly record struct Sliding(Animator Animator, string OutState, string InState, KeepOffCharacter.Place Portrait,
        Vector2 PortraitAway, KeepOffCharacter.Place Landscape, Vector2 LandscapeAway);

    /// <summary>The side buttons, which slide away when play begins.</summary>
    public List<Sliding> Slides = new();

    /// <summary>Puts <paramref name="part"/> at its portrait place now, and hands it to the frame, which moves it by the window's shape.</summary>
    public void Arrange(SceneObject part, KeepOffCharacter.Place designed, KeepOffCharacter.Place beside, bool across = false)
    {
        KeepOffCharacter.Apply(part.RectTransform!, designed);
        Parts.Add(new(part.RectTransform!, designed, beside, across));
    }

    /// <summary>
    /// Gives <paramref name="part"/> an animator that slides it off the screen (<paramref name="outState"/>) and back
    /// (<paramref name="inState"/>) from where the window's shape puts it; it starts at rest on the screen.
    /// </summary>
    public void Slide(SceneObject part, string outState, string inState, KeepOffCharacter.Place portrait, Vector2 portraitAway,
        KeepOffCharacter.Place landscape, Vector2 landscapeAway)
    {
        var anim = part.AddComponent<Animator>();
        var slide = new Sliding(anim, outState, inState, portrait, portraitAway, landscape, landscapeAway);
        Place(slide, portrait, portraitAway);
        anim.DefaultState = "Rest";
        Slides.Add(slide);
    }

    // The shape the slides were last made for: null before the first time.
    private bool? slidesBeside;

    protected override void OnCreated() => Apply();

    protected override void OnEnabled() => Apply();

    protected override void OnStart() => Apply();

    protected override void OnLateUpdate() => Apply();

    /// <summary>Sizes the frame to the window and puts each part where the window's shape wants it; writes only what changed.</summary>
    public void Apply()
    {
        var rt = SceneObject.RectTransform;
        var ui = Runtime.Current?.Ui;
        if (rt == null || ui == null) return;
        var screen = ui.Runtime.Input.ScreenSize;
        float k = Tiptoe.Game.HudScale.PixelsPerUnit(screen) / MathF.Max(ui.ScaleFactor, 1e-4f);
        var size = ui.CanvasSize / k;
        var centre = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != centre || rt.AnchorMax != centre) rt.AnchorMin = rt.AnchorMax = centre;
        if (rt.Pivot != centre) rt.Pivot = centre;
        if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var scale = new Vector3(k, k, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;

        bool beside = screen.X > screen.Y;
        foreach (var part in Parts)
        {
            var place = beside ? part.Beside : part.Designed;
            if (!beside && part.Across) place = place with { Size = new Vector2(size.X, place.Size.Y) };
            KeepOffCharacter.Apply(part.Part, place);
        }
        if (slidesBeside != beside)
        {
            slidesBeside = beside;
            foreach (var slide in Slides)
                Place(slide, beside ? slide.Landscape : slide.Portrait, beside ? slide.LandscapeAway : slide.PortraitAway);
        }
    }

    // A slide's states move between absolute places, so a window of another shape gets them made anew; the
    // part then stands where its state leaves it (off the screen after its out state, on it otherwise), and a
    // slide under way goes on to its end in the new places.
    private static void Place(Sliding slide, KeepOffCharacter.Place place, Vector2 distance)
    {
        var rt = slide.Animator.SceneObject.RectTransform;
        if (rt == null) return;
        var away = place.Offset + distance;
        HudAnimations.SetSlide(slide.Animator, slide.OutState, slide.InState, place.Offset, away);
        var state = slide.Animator.CurrentState;
        bool moving = state != null && !slide.Animator.IsFinished;
        if (state == slide.OutState && !moving) place = place with { Offset = away };
        else if (moving) place = place with { Offset = rt.AnchoredPosition };
        KeepOffCharacter.Apply(rt, place);
    }
}
