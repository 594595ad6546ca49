using System.Numerics;
using Tiptoe.Engine;
using Tiptoe.Services;

namespace Tiptoe.Game;

/// <summary>
/// The more-games panel: loads the entry templates labelled "MoreGames" each time the panel opens, clones one
/// entry per game into <see cref="moreGamesParentPanel"/> the first time a load succeeds, and opens a game's
/// store page when its entry is tapped. A failed load is retried every second; without a network the panel
/// says so and closes itself.
/// </summary>
public class LoadMoreGamesAssets : Behaviour
{
    /// <summary>The label every entry template carries.</summary>
    public const string Label = "MoreGames";

    /// <summary>Entries the panel shows at most: a list a player can still scroll through.</summary>
    public const int MaxEntries = 100;

    /// <summary>Where the entries are cloned; its own layout arranges them.</summary>
    public RectTransform moreGamesParentPanel = null!;

    /// <summary>The face of every entry's name.</summary>
    public Font useFont = null!;

    private SceneObject? moreGameObj;

    // Set from a failed load until a load succeeds or the panel is opened again: a catalogue that stays
    // unreadable is retried every second, and said once.
    private bool failing;

    private static readonly string[] Labels = { Label };

    /// <summary>This app's own store page: the entry that names it is left out.</summary>
    public static string OwnAppLink => ResourceManager.BuildSetting("AndroidStorePrefix") + Platform.PackageIdentifier;

    /// <summary>Called each time the panel is opened.</summary>
    public void ImageSetup()
    {
        failing = false;
        LoadGames();
        // Added again at every opening; the extra listeners find the panel closed and do nothing.
        SceneObject.Child(PanelPaths.MoreGames.Close).GetComponent<Button>()!.OnClick.AddListener(closeMoreGamePanel);
    }

    private void LoadGames()
    {
        var catalogue = GameServices.Catalogue;
        if (catalogue == null)
        {
            Log.Info("There is no more-games catalogue on this platform");
            return;
        }
        catalogue.LoadAll(Labels, OnLoaded);
    }

    private void OnLoaded(CatalogueLoad result)
    {
        // The panel may have gone with its scene while the load was on its way.
        if (!IsAlive) return;
        var notice = SceneObject.Child(PanelPaths.MoreGames.NoConnection);
        var container = moreGamesParentPanel.SceneObject;
        if (result.Status == CatalogueStatus.Failed)
        {
            // Closed before the answer came: the next opening loads again, so there is nothing to retry for.
            if (!SceneObject.ActiveInHierarchy) return;
            ShowEmpty(container.ChildCount == 0);
            if (!failing) Log.Info("Failed to load levels, retrying in 1 second...");
            failing = true;
            Timer.Schedule(this, 1f, LoadGames);
            if (Platform.IsOnline)
            {
                notice.SetActive(false);
                return;
            }
            notice.SetActive(true);
            Timer.Schedule(this, 3f, () =>
            {
                notice.SetActive(false);
                closeMoreGamePanel();
            });
            return;
        }

        failing = false;
        notice.SetActive(false);
        Log.Info("Loading images Successfully");
        if (container.ChildCount > 0) return;
        Build(result.Templates, container);
        ShowEmpty(container.ChildCount == 0);
    }

    private void ShowEmpty(bool empty) => SceneObject.Child(PanelPaths.MoreGames.Empty).SetActive(empty);

    private void Build(IReadOnlyList<SceneObject> templates, SceneObject container)
    {
        string ownApp = OwnAppLink;
        foreach (var template in templates)
        {
            if (container.ChildCount == MaxEntries)
            {
                Log.Info($"The more-games catalogue brought {templates.Count} entries; the panel shows the first {MaxEntries}");
                return;
            }
            var data = template.GetComponent<GameData>();
            var label = template.Find(PanelPaths.MoreGamesEntry.Name)?.GetComponent<Text>();
            var button = template.GetComponent<Button>();
            if (data == null || label == null || button == null)
            {
                var missing = data == null ? "its GameData" : button == null ? "a button on its root" : "a text label at child 1";
                Log.Error($"More-games entry '{template.Name}' is missing {missing}; the entries after it were not built");
                return;
            }
            label.Font = useFont;
            label.Color = Color.Black;
            if (string.IsNullOrEmpty(data.androidLink) || data.androidLink == ownApp) continue;

            moreGameObj = SceneObject.Clone(template, container, keepWorldPlacement: false);
            moreGameObj.Transform.LocalScale = Vector3.One;
            var clone = moreGameObj.GetComponent<GameData>()!;
            moreGameObj.GetComponent<Button>()!.AddEventListener(clone.androidLink, openLink);
            moreGameObj.Child(PanelPaths.MoreGamesEntry.Name).GetComponent<Text>()!.Value = clone.gameName;
        }
    }

    /// <summary>
    /// Opens a game's store page with the system's opener. The links come from outside the app, so only plain
    /// http and https addresses are opened; anything else is logged and left alone.
    /// </summary>
    public void openLink(string link)
    {
        if (!IsWebLink(link))
        {
            Log.Info($"Refused to open the more-games link '{link}': only plain http and https addresses are opened");
            return;
        }
        Platform.OpenUrl(link);
    }

    private void closeMoreGamePanel()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        SceneObject.SetActive(false);
        SceneObject.FindByName("MoreGamesButton")?.GetComponent<Animator>()?.Play("SettingBtnIn");
    }

    /// <summary>
    /// An absolute http or https address with a host, written in letters, digits and the punctuation store
    /// pages use (-._~:/?#[]@&amp;=+,%). Spaces, quotes, back-quotes, pipes, dollars, brackets, semicolons and
    /// control characters are refused although the opener gets the address as one argument: system openers
    /// are often scripts themselves.
    /// </summary>
    public static bool IsWebLink(string? link)
    {
        if (string.IsNullOrEmpty(link) || link.Length > 2048) return false;
        foreach (char c in link)
        {
            bool allowed = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                || "-._~:/?#[]@&=+,%".IndexOf(c) >= 0;
            if (!allowed) return false;
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0
            && link.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);
    }
}
