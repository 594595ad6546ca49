namespace Tiptoe.Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>On top of everything, straight onto the window.</summary>
    Overlay,
    /// <summary>In window space too, but drawn as part of <see cref="Canvas.WorldCamera"/>'s image.</summary>
    Camera,
}

/// <summary>
/// The root of a user-interface tree. Its rectangle is the whole window; the reference resolution is
/// scaled to fit it (see <see cref="UiSystem.ComputeScale"/>). Only trees under a canvas are drawn and take input.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.Overlay;

    /// <summary>The camera a <see cref="CanvasRenderMode.Camera"/> canvas belongs to.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Higher draws on top and gets the pointer first; equal orders stack in the order the canvases appeared.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit in the world this canvas lives in.</summary>
    public float ScaleFactor => owner?.runtime?.Ui.ScaleFactor ?? 1f;

    internal override void Attach(Runtime runtime) => runtime.Ui.Register(this);
    internal override void Detach(Runtime runtime) => runtime.Ui.Unregister(this);
}
