namespace Tiptoe.Engine;

/// <summary>A typeface for <see cref="Text"/>: a name and the TrueType file it is loaded from.</summary>
public sealed class Font
{
    public Font(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>Name used in logs and by the renderer's font cache.</summary>
    public string Name { get; }

    /// <summary>Path of the .ttf file relative to the content root; null for the renderer's built-in face.</summary>
    public string? Path { get; }

    /// <summary>The face texts use when none is set: the renderer's built-in one.</summary>
    public static Font Default { get; } = new("Default", null);

    public override string ToString() => Path == null ? Name : $"{Name} ({Path})";
}
