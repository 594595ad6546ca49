namespace Tiptoe.Engine;

/// <summary>Nine ways of placing content inside a rectangle.</summary>
public enum Alignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, Center, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

internal static class AlignmentMath
{
    /// <summary>Share of the spare width that goes to the left: 0, 0.5 or 1.</summary>
    public static float X(Alignment a) => (int)a % 3 * 0.5f;

    /// <summary>Share of the spare height that goes above: 0, 0.5 or 1.</summary>
    public static float FromTop(Alignment a) => (int)a / 3 * 0.5f;
}

/// <summary>
/// Something drawn in a user-interface rectangle. Graphics that are raycast targets take the pointer:
/// the topmost one under it decides what a press hits, whatever its alpha.
/// </summary>
public abstract class Graphic : Component, IColored
{
    /// <summary>Tint (or text colour); alpha 0 hides the graphic but it still takes the pointer.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a press over this graphic hits it (and so the button it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>How an <see cref="Image"/> is cut when <see cref="Image.FillAmount"/> is below 1.</summary>
public enum FillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,
    /// <summary>Filled from the left edge.</summary>
    Horizontal,
    /// <summary>Filled from the bottom edge.</summary>
    Vertical,
    /// <summary>A pie filled clockwise from the top.</summary>
    Radial,
}

/// <summary>A picture (or a plain colour when it has none) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture to draw; null draws a solid rectangle of <see cref="Graphic.Color"/>.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Drawn share from 0 to 1 along <see cref="FillMethod"/>; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Radius of rounded corners in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the picture's aspect ratio, fitted and centred inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>Outline drawn around each glyph of a <see cref="Text"/>.</summary>
public readonly record struct TextOutline(Color Color, float Width = 2f);

/// <summary>A string drawn inside its rectangle. Texts do not take the pointer unless asked to.</summary>
public sealed class Text : Graphic
{
    public Text() { RaycastTarget = false; }

    public string Value { get; set; } = "";

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    public Alignment Alignment { get; set; } = Alignment.TopLeft;

    /// <summary>The face to draw with; null means <see cref="Font.Default"/>.</summary>
    public Font? Font { get; set; }

    public bool Bold { get; set; }

    /// <summary>Optional outline around the glyphs; null draws none.</summary>
    public TextOutline? Outline { get; set; }

    /// <summary>Breaks lines at word boundaries to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The face the renderer should use.</summary>
    public Font EffectiveFont => Font ?? Font.Default;
}
