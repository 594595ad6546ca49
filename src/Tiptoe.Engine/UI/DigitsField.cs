namespace Tiptoe.Engine;

/// <summary>
/// A field for a number typed on the keyboard. A click on its rectangle focuses it (the field is a pointer
/// target of its own, with or without a graphic); while focused it takes the digits of
/// <see cref="InputState.Typed"/> up to <see cref="MaxLength"/>, Backspace removes the last one and Enter
/// or a press elsewhere ends the focus. What was typed is the <see cref="Text.Value"/> of the
/// <see cref="Text"/> on the same object.
/// </summary>
public sealed class DigitsField : Component
{
    private string ownValue = "";

    /// <summary>Most digits the field holds.</summary>
    public int MaxLength { get; set; } = 6;

    /// <summary>Hint the renderer draws (dimmed, in the text's style) while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Whether clicks and typing reach the field.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Called with the new value after every change made by typing.</summary>
    public event Action<string>? Changed;

    /// <summary>Called with the value when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    /// <summary>The text the digits are written into (the one on this object), if any.</summary>
    public Text? Text => owner?.GetComponent<Text>();

    /// <summary>The digits typed so far; setting keeps only digits, cut to <see cref="MaxLength"/>.</summary>
    public string Value
    {
        get => Text?.Value ?? ownValue;
        set => Store(Sanitize(value));
    }

    /// <summary>True while the field is empty, so the renderer draws <see cref="Placeholder"/> instead.</summary>
    public bool ShowsPlaceholder => Value.Length == 0;

    /// <summary>Whether typing goes to this field.</summary>
    public bool IsFocused => owner?.runtime?.Ui.Focused == this;

    /// <summary>Blink state of the caret: on for half a second, off for half a second, while focused.</summary>
    public bool CaretVisible
    {
        get
        {
            var rt = owner?.runtime;
            if (rt == null || rt.Ui.Focused != this) return false;
            return (rt.Clock.RealTime - rt.Ui.FocusedSince) % 1.0 < 0.5;
        }
    }

    /// <summary>Gives the field the keyboard (if it is interactable and active).</summary>
    public void Focus()
    {
        if (Interactable && IsActiveAndEnabled) owner?.runtime?.Ui.SetFocus(this);
    }

    /// <summary>Takes the keyboard away from the field.</summary>
    public void Blur()
    {
        var ui = owner?.runtime?.Ui;
        if (ui?.Focused == this) ui.SetFocus(null);
    }

    internal void Type(IReadOnlyList<char> typed, bool backspace, bool enter)
    {
        string v = Value, before = v;
        if (backspace && v.Length > 0) v = v[..^1];
        for (int i = 0; i < typed.Count; i++)
            if (char.IsAsciiDigit(typed[i]) && v.Length < MaxLength) v += typed[i];
        if (v != before)
        {
            Store(v);
            Changed?.Invoke(v);
        }
        if (enter)
        {
            Blur();
            Submitted?.Invoke(v);
        }
    }

    private string Sanitize(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        Span<char> buf = stackalloc char[Math.Max(0, Math.Min(MaxLength, s.Length))];
        int n = 0;
        foreach (var c in s)
        {
            if (n >= buf.Length) break;
            if (char.IsAsciiDigit(c)) buf[n++] = c;
        }
        return new string(buf[..n]);
    }

    private void Store(string v)
    {
        var t = Text;
        if (t != null) t.Value = v;
        else ownValue = v;
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) Blur();
    }

    internal override void OnEnabledChanged()
    {
        if (!Enabled) Blur();
    }

    internal override void Detach(Runtime runtime)
    {
        if (runtime.Ui.Focused == this) runtime.Ui.SetFocus(null);
    }
}
