namespace Tiptoe.Engine;

/// <summary>Lays out canvases and turns pointer input into button clicks (placeholder).</summary>
public sealed class UiSystem
{
    internal UiSystem(Runtime runtime) { Runtime = runtime; }
    public Runtime Runtime { get; }
    internal void ProcessInput() { }
}
