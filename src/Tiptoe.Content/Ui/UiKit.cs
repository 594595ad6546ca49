using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Game;

namespace Tiptoe.Content;

/// <summary>
/// Small builders for user-interface trees. Every call appends a child, so the order of calls in a panel
/// builder is the child-index order the game's code looks up ("0/3/1"); the parts it looks up are named after
/// their constants in <see cref="PanelPaths"/>.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromBytes(38, 44, 66);
    public static readonly Color Paper = Color.FromBytes(255, 250, 240);
    public static readonly Color Dim = Color.FromBytes(20, 22, 36, 170);
    public static readonly Color Accent = Color.FromBytes(255, 190, 30);
    public static readonly Color Go = Color.FromBytes(64, 196, 99);
    public static readonly Color Danger = Color.FromBytes(235, 87, 87);
    public static readonly Color Sky = Color.FromBytes(86, 160, 245);
    public static readonly Color Plum = Color.FromBytes(150, 105, 230);
    // The face colours deepened enough to read as titles on Paper; the bright ones wash out there.
    public static readonly Color AccentInk = Color.FromBytes(214, 128, 0);
    public static readonly Color SkyInk = Color.FromBytes(40, 120, 220);
    public static readonly Color GoInk = Color.FromBytes(28, 150, 72);
    /// <summary>Face of the quiet buttons (later, cancel, home, no thanks).</summary>
    public static readonly Color Quiet = Color.FromBytes(120, 128, 150);

    /// <summary>Whether dark text reads better than white on <paramref name="c"/> (relative luminance above one half).</summary>
    public static bool IsLight(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B) > 0.5f;
    }

    /// <summary>
    /// The name of a part whose path constant carries its row's name in front (PanelPaths.Update.HardUpdate,
    /// in the row Hard, is the button "Update"), so the part is still named by its constant.
    /// </summary>
    public static string PartName(string part, string row) =>
        part.Length > row.Length && part.StartsWith(row, StringComparison.Ordinal)
            ? part[row.Length..]
            : throw new ArgumentException($"'{part}' does not start with the name of its row '{row}'", nameof(part));

    /// <summary>Creates a UI object under <paramref name="parent"/> (or detached when null).</summary>
    public static SceneObject Node(SceneObject? parent, string name)
    {
        var o = new SceneObject(name, ui: true);
        if (parent != null) o.SetParent(parent, keepWorldPlacement: false);
        return o;
    }

    /// <summary>Places a rectangle: anchored at (<paramref name="ax"/>, <paramref name="ay"/>) (0..1, y up) with a pivot there too.</summary>
    public static SceneObject At(this SceneObject o, float ax, float ay, float x, float y, float w, float h)
    {
        var r = o.RectTransform!;
        r.AnchorMin = r.AnchorMax = new Vector2(ax, ay);
        r.Pivot = new Vector2(ax, ay);
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>Centred on the parent's centre, offset by (x, y).</summary>
    public static SceneObject Centre(this SceneObject o, float x, float y, float w, float h)
    {
        var r = o.RectTransform!;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>Stretches over the parent with an inset margin.</summary>
    public static SceneObject Fill(this SceneObject o, float inset = 0)
    {
        var r = o.RectTransform!;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return o;
    }

    public static SceneObject Hidden(this SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    public static Image AddImage(this SceneObject o, Color color, float corner = 0, bool raycast = true)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = corner;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text AddText(this SceneObject o, string value, float size, Color color, Alignment align = Alignment.Center, bool bold = false)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A plain image rectangle.</summary>
    public static SceneObject Box(SceneObject parent, string name, Color color, float corner = 0, bool raycast = false)
    {
        var o = Node(parent, name);
        o.AddImage(color, corner, raycast);
        return o;
    }

    /// <summary>A text label that fills its rectangle.</summary>
    public static SceneObject Label(SceneObject parent, string name, string text, float size, Color color, Alignment align = Alignment.Center, bool bold = false)
    {
        var o = Node(parent, name);
        o.AddText(text, size, color, align, bold);
        return o;
    }

    /// <summary>
    /// A rounded button with a coloured face and a caption as its child 0. Returns the button object; the
    /// listener is optional (many buttons are bound by the game at start-up). Without a text colour the caption
    /// is white, or ink on a light face such as the accent, where white would wash out.
    /// </summary>
    public static SceneObject ButtonWithLabel(SceneObject parent, string name, string caption, Color face, float fontSize = 54, Action? onClick = null, Color? textColor = null)
    {
        var o = Node(parent, name);
        o.AddImage(face, 36);
        var b = o.AddComponent<Button>();
        if (onClick != null) b.OnClick.AddListener(onClick);
        var label = Label(o, nameof(PanelPaths.CaptionedButton.Label), caption, fontSize, textColor ?? (IsLight(face) ? Ink : Color.White), Alignment.Center, bold: true);
        label.Fill(10);
        return o;
    }

    /// <summary>A full-window dimmed backdrop that swallows the pointer, used as a panel root.</summary>
    public static SceneObject Backdrop(SceneObject parent, string name, bool hidden = true)
    {
        var o = Node(parent, name).Fill();
        o.AddImage(Dim, 0, raycast: true);
        if (hidden) o.SetActive(false);
        return o;
    }

    /// <summary>The card a dialog sits on; it shrinks to fit a window too short for it, such as a landscape one.</summary>
    public static SceneObject Card(SceneObject parent, string name, float w, float h, float y = 0)
    {
        var o = Node(parent, name).Centre(0, y, w, h);
        o.AddImage(Paper, 56, raycast: true);
        o.AddComponent<FitInWindow>();
        return o;
    }

    /// <summary>A round gold coin, drawn with a darker rim so it stands out on light and dark faces alike.</summary>
    public static SceneObject Coin(SceneObject parent, string name, float size)
    {
        var rim = Box(parent, name, Color.FromBytes(160, 95, 0), size / 2);
        Box(rim, "Face", PropTemplates.CoinGold, size / 2).Fill(size * 0.11f);
        Box(rim, "Shine", Color.FromBytes(255, 236, 150), size / 4).At(0.5f, 0.5f, -size * 0.12f, size * 0.12f, size * 0.22f, size * 0.22f);
        return rim;
    }

    public static Button ButtonOf(this SceneObject o) => o.GetComponent<Button>()!;

    /// <summary>Makes the button the one Enter, Space or a gamepad's A presses before any focus is shown.</summary>
    public static SceneObject AsDefault(this SceneObject o)
    {
        o.ButtonOf().IsDefault = true;
        return o;
    }
}
