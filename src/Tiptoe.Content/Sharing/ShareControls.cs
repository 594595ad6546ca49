using Tiptoe.Engine;
using Tiptoe.Game;
using static Tiptoe.Content.UiKit;

namespace Tiptoe.Content;

/// <summary>The home screen's share button, which carries the share controller and its banner picture.</summary>
public static class ShareControls
{
    public const string ButtonName = "ShareButton";

    /// <summary>
    /// Hangs the share button under a side button's holder, so it slides away with that button when play
    /// begins; the home screen's frame places it beside that button.
    /// </summary>
    public static SceneObject AddBelow(SceneObject sideButtonHolder)
    {
        ShareBanner.Register();
        var button = ButtonWithLabel(sideButtonHolder, ButtonName, "SHARE", Go, 24);
        var share = button.AddComponent<ShareOnSocialMedia>();
        button.ButtonOf().OnClick.AddListener(share.OnShareButtonClick);
        return button;
    }
}
