namespace Tiptoe.Desktop;

/// <summary>The system clipboard, as far as the share sheet needs it.</summary>
public interface IShareSheetClipboard
{
    void SetText(string text);
}

/// <summary>The window's clipboard through raylib (it needs the open window).</summary>
public sealed class RaylibShareSheetClipboard : IShareSheetClipboard
{
    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}

/// <summary>A clipboard for tests: keeps what was copied last.</summary>
public sealed class MemoryShareSheetClipboard : IShareSheetClipboard
{
    public string? Text { get; private set; }
    public void SetText(string text) => Text = text;
}
