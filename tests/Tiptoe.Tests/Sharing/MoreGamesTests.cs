/*
 * Tests the more-games panel in a game world on level 3: what it lists, what a tap on an entry
 * opens, and what it shows and logs when a load fails or entries are damaged. A test gets its
 * catalogue through one of the World helpers, either a CatalogueFolder reading files from disk or
 * a ScriptedCatalogue giving prepared answers. It then opens the panel with a click and reads back
 * the container, the labels and the log. The folder catalogue answers from a worker thread, so
 * those tests wait in real time through WaitFor, while scripted ones step frames or game seconds.
 * Folders made by CatalogueWith are deleted in Dispose.
 */
using Tiptoe.Content;
using Tiptoe.Desktop;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;
using Tiptoe.Tests.Game;

namespace Tiptoe.Tests.Sharing;

/// <summary>
/// Test classes in one xUnit collection do not run at the same time, which matters here because the
/// tests reach static state such as GameServices.Catalogue.
/// </summary>
[Collection("World")]
public sealed class MoreGamesTests : IDisposable
{
    private const string Store = "https://play.example.com/store/apps/details?id=";
    /// <summary>
    /// In the order the panel shows them, by name. When the game's own entry is listed too,
    /// "Tiptoe" falls between the fourth and the fifth.
    /// </summary>
    private static readonly string[] OtherGames = { "Hush Hollow", "Lantern Keep", "Moss Maze", "Pebble Parade", "Velvet Vault" };

    /// <summary>
    /// xUnit makes a new instance for each test, so this holds the folders of a single test.
    /// </summary>
    private readonly List<string> folders = new();

    /// <summary>The play scene with the desktop catalogue reading <paramref name="folder"/> (the shipped one by default).</summary>
    private static GameWorld World(string? folder = null, bool online = true, string packageId = "com.tiptoe.game")
    {
        var w = new GameWorld(LevelFlowTests.Returning(3), online, configure: rt =>
        {
            // IconSide tells the catalogue the size icons are drawn at, so that it scales them
            // down while decoding.
            rt.Services.Set<ILabelledCatalogue>(new CatalogueFolder(folder ?? DesktopServices.ShippedCatalogueFolder, rt, MoreGamesEntries.Template, MoreGamesEntries.IconSide));
        });
        // The identifier decides which entry counts as the game's own and is left out, so it has
        // to be set before the panel is opened.
        w.Platform.PackageIdentifier = packageId;
        return w;
    }

    /// <summary>
    /// The same world with a catalogue whose answers come from the test's Responder and whose
    /// Requests counts the loads asked for. No files are read, so tests can step exact frames and
    /// seconds.
    /// </summary>
    private static GameWorld World(ScriptedCatalogue catalogue, bool online)
    {
        var w = new GameWorld(LevelFlowTests.Returning(3), online, configure: rt => rt.Services.Set<ILabelledCatalogue>(catalogue));
        w.Platform.PackageIdentifier = "com.tiptoe.game";
        return w;
    }

    private static SceneObject Panel(GameWorld w) => w.Home.moreGamesPanel;
    /// <summary>
    /// Entries are found through the panel's own component, so the tests look where the panel puts
    /// them.
    /// </summary>
    private static SceneObject Container(GameWorld w) => Panel(w).GetComponent<LoadMoreGamesAssets>()!.moreGamesParentPanel.SceneObject;
    /// <summary>
    /// Names come in child order, so comparing the array checks the order on the panel as well as
    /// its content.
    /// </summary>
    private static string[] EntryNames(GameWorld w) => Container(w).Children.Select(e => w.TextAt(e, "1")).ToArray();

    private static void Open(GameWorld w) => w.Click(w.Named("MoreGamesButton").GetChild(0));

    private static void OpenAndWaitForLoad(GameWorld w)
    {
        // The log keeps lines from earlier openings. Waiting for the count to rise above this one
        // keeps a second opening from being taken as loaded on the strength of the first.
        int before = w.Host.LogRecorder.Count("Loading images Successfully");
        Open(w);
        Assert.True(WaitFor(w, () => w.Host.LogRecorder.Count("Loading images Successfully") > before), "the catalogue never finished loading");
    }

    /// <summary>The desktop catalogue reads on a worker thread: frames run in real time until it has answered.</summary>
    private static bool WaitFor(GameWorld w, Func<bool> condition)
    {
        // The limit is in real time because the worker thread does not follow the game clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            // The short sleep gives the worker thread time to read, and the frame after it lets
            // the answer be delivered on this thread.
            Thread.Sleep(2);
            w.Host.Frames(1);
        }
        // A timeout gives false rather than an exception, so the calling test can fail with its
        // own message.
        return true;
    }

    [Theory]
    [InlineData("com.tiptoe.game", false)]
    [InlineData("com.example.another", true)]
    public void The_panel_lists_the_other_games_in_the_entry_font_in_black_and_leaves_out_empty_and_own_links(string packageId, bool tiptoeListed)
    {
        using var w = World(packageId: packageId);
        OpenAndWaitForLoad(w);
        Assert.True(Panel(w).ActiveSelf);
        // Under "com.tiptoe.game" the Tiptoe entry is the running game and is left out, giving
        // five names; under another identifier it is an ordinary entry, giving six.
        var expected = tiptoeListed ? OtherGames.Take(4).Append("Tiptoe").Append("Velvet Vault") : OtherGames;
        Assert.Equal(expected, EntryNames(w));
        foreach (var entry in Container(w).Children)
        {
            var label = entry.Child("1").GetComponent<Text>()!;
            // Together with the next line this ties three things to one font object: the panel's
            // setting, the font of the templates and the label on screen.
            Assert.Same(Panel(w).GetComponent<LoadMoreGamesAssets>()!.useFont, label.Font);
            Assert.Same(MoreGamesEntries.NameFont, label.Font);
            Assert.Equal(Color.Black, label.Color);
            Assert.Equal(Vector3One, entry.Transform.LocalScale);
            Assert.NotNull(entry.Child("0").GetComponent<Image>()!.Picture);
        }
        Assert.DoesNotContain("Coming Soon", EntryNames(w));
        // Child 2 is the notice for a missing network, while EmptyText is a separate text for a
        // panel with nothing to list. A successful load with entries shows neither.
        Assert.False(Panel(w).GetChild(2).ActiveSelf);
        Assert.False(EmptyText(w).ActiveSelf);
    }

    private static SceneObject EmptyText(GameWorld w) => Panel(w).Child(PanelPaths.MoreGames.Empty);

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void Tapping_an_entry_opens_its_android_page_and_the_panel_stays_open()
    {
        using var w = World();
        OpenAndWaitForLoad(w);
        var lantern = Container(w).Children.Single(e => w.TextAt(e, "1") == "Lantern Keep");
        w.Click(lantern);
        // The whole list is compared, so opening the page twice or opening another address as well
        // would fail too.
        Assert.Equal(new[] { Store + "com.tiptoe.lanternkeep" }, w.Platform.OpenedUrls);
        Assert.True(Panel(w).ActiveSelf);
    }

    [Fact]
    public void A_second_opening_adds_nothing_and_one_close_tap_closes_once_with_the_button_sliding_back()
    {
        using var w = World();
        OpenAndWaitForLoad(w);
        w.Click(Panel(w).Child("0/1"));
        Assert.False(Panel(w).ActiveSelf);
        w.Host.Seconds(1); // the button slides back in
        // Waits for a second successful load, because entries added twice could only show up once
        // that load has been handled: the panel would then list ten names instead of five.
        OpenAndWaitForLoad(w);
        Assert.Equal(OtherGames, EntryNames(w));

        w.Click(Panel(w).Child("0/1"));
        Assert.False(Panel(w).ActiveSelf);
        // The animator needs a frame to move into the state checked next.
        w.Host.Frames(1);
        Assert.Equal("SettingBtnIn", w.Named("MoreGamesButton").GetComponent<Animator>()!.CurrentState);
        Assert.Empty(w.Platform.OpenedUrls);
    }

    [Fact]
    public void Without_a_network_a_failed_load_shows_the_notice_retries_and_closes_the_panel_after_three_seconds()
    {
        // Every request fails, whatever labels are asked for, so the retries go on until something
        // stops them.
        var catalogue = new ScriptedCatalogue { Responder = _ => CatalogueLoad.Failed("no catalogue today") };
        using var w = World(catalogue, online: false);
        Open(w);
        w.Host.Frames(1);
        var notice = Panel(w).GetChild(2);
        Assert.True(notice.ActiveSelf);
        Assert.Equal(1, w.Host.LogRecorder.Count("Failed to load levels, retrying in 1 second..."));

        // Just short of the three seconds after which the panel closes. Loads asked for at about
        // 0, 1 and 2 seconds make the three expected below.
        w.Host.Seconds(2.8);
        Assert.True(Panel(w).ActiveSelf);
        Assert.True(catalogue.Requests >= 3, $"only {catalogue.Requests} loads were asked for");
        // Brings the total to about 3.2 seconds, past the closing time.
        w.Host.Seconds(0.4);
        Assert.False(Panel(w).ActiveSelf);
        Assert.False(notice.ActiveSelf);
        Assert.Equal("SettingBtnIn", w.Named("MoreGamesButton").GetComponent<Animator>()!.CurrentState);

        // Closing dropped the panel's pending retries.
        int asked = catalogue.Requests;
        // Long enough for about three more retries, so an unchanged count means that none was left
        // waiting.
        w.Host.Seconds(3);
        Assert.Equal(asked, catalogue.Requests);
    }

    [Fact]
    public void With_a_network_a_failed_load_keeps_the_panel_open_without_the_notice_and_keeps_retrying()
    {
        var catalogue = new ScriptedCatalogue { Responder = _ => CatalogueLoad.Failed("no catalogue today") };
        using var w = World(catalogue, online: true);
        Open(w);
        // Loads fall at about 0, 1, 2, 3 and 4 seconds, which makes five; the extra 0.1 keeps the
        // last one clear of the edge. It is also past the three seconds after which the panel
        // closes without a network.
        w.Host.Seconds(4.1);
        Assert.True(Panel(w).ActiveSelf);
        Assert.False(Panel(w).GetChild(2).ActiveSelf);
        Assert.Equal(5, catalogue.Requests);
        // Retried every second, said once.
        Assert.Equal(1, w.Host.LogRecorder.Count("Failed to load levels, retrying in 1 second..."));
        Assert.Equal(0, Container(w).ChildCount);
        Assert.Equal(MoreGamesEmptyText, w.TextAt(EmptyText(w)));
        Assert.True(EmptyText(w).ActiveInHierarchy);

        // Opened again, the panel says it once more.
        w.Click(Panel(w).Child("0/1"));
        // Gives the button time to slide back before it is clicked again.
        w.Host.Seconds(1);
        Open(w);
        // Covers the first failure of this opening and two retries, yet the count may rise only
        // from one to two: the line is said once per opening, not once per load.
        w.Host.Seconds(2.1);
        Assert.Equal(2, w.Host.LogRecorder.Count("Failed to load levels, retrying in 1 second..."));
    }

    private const string MoreGamesEmptyText = DialogPanels.MoreGamesEmptyText;

    [Theory]
    [InlineData("no entries")]
    [InlineData("only own and empty links")]
    [InlineData("a device")]
    [InlineData("a file")]
    public void A_panel_with_nothing_to_list_says_so_and_an_unreadable_catalogue_is_said_once_while_it_is_retried(string what)
    {
        // The first two cases can be read but leave nothing to list: an empty folder, and entries
        // dropped for their links. The other two give a path that is not a folder, so every load
        // fails.
        string folder = what switch
        {
            "no entries" => CatalogueWith(),
            "only own and empty links" => CatalogueWith(("a-own", Entry("Tiptoe", Store + "com.tiptoe.game")), ("b-empty", Entry("Nowhere", ""))),
            "a device" => "/dev/zero",
            _ => Path.Combine(CatalogueWith(("a", Entry("Shelf A", Store + "a"))), "a.json"),
        };
        if (!Directory.Exists(folder) && !File.Exists(folder)) return; // a system without /dev/zero
        using var w = World(folder);
        Open(w);
        // The same text serves a load that brought nothing and a load that failed, so all four
        // cases can wait for it.
        Assert.True(WaitFor(w, () => EmptyText(w).ActiveSelf), "the panel never said it had nothing to show");
        Assert.Equal(MoreGamesEmptyText, w.TextAt(EmptyText(w)));
        Assert.Equal(0, Container(w).ChildCount);
        if (what is "a device" or "a file")
        {
            // Retried every second for five seconds: one line from the catalogue, one from the panel.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Retries come due in game time but are answered by a worker thread in real time, so
            // each turn sleeps a little and then runs 0.1 game seconds.
            while (clock.Elapsed < TimeSpan.FromSeconds(2.5)) { Thread.Sleep(5); w.Host.Seconds(0.1); }
            var errors = w.Host.LogRecorder.Errors;
            // Repeated failures for the same reason must not add further errors.
            Assert.Single(errors);
            Assert.Contains(what == "a device" ? "it is a character device, not a folder" : "it is a regular file, not a folder", errors[0]);
            Assert.Equal(1, w.Host.LogRecorder.Count("Failed to load levels, retrying in 1 second..."));
            Assert.True(Panel(w).ActiveSelf);
        }
        else
        {
            // A catalogue that can be read but has nothing to list is not an error.
            Assert.Empty(w.Host.LogRecorder.Errors);
        }
    }

    [Fact]
    public void A_large_catalogue_shows_its_first_hundred_entries_says_so_once_and_decodes_a_shared_icon_once_at_the_size_it_is_drawn()
    {
        // Fifty over the limit, the number the overflow line has to name.
        int count = LoadMoreGamesAssets.MaxEntries + 50;
        var folder = CatalogueWith();
        // Twice as wide as tall: red on the left, then see-through, then blue.
        var icon = new Picture(1024, 512, Color.FromBytes(230, 20, 20), "wide");
        // Columns 0 to 511 stay red, 512 to 770 become see-through and 771 to 1023 blue. Once
        // scaled down, the edge at 771 falls inside column 117 of the drawn icon, which is the
        // pixel checked below.
        for (int y = 0; y < 512; y++)
            for (int x = 512; x < 1024; x++) icon.SetPixel(x, y, x < 771 ? Color.FromBytes(0, 0, 0, 0) : Color.FromBytes(0, 0, 255));
        File.WriteAllBytes(Path.Combine(folder, "wide.png"), icon.EncodePng());
        // Four digits keep the order of the file names the same as the order of the numbers;
        // without the padding g10 would sort before g2. Every entry names the same icon file.
        for (int i = 0; i < count; i++)
            File.WriteAllText(Path.Combine(folder, $"g{i:D4}.json"), Entry($"Game {i:D4}", Store + $"com.example.g{i}", icon: "wide.png"));

        using var w = World(folder);
        OpenAndWaitForLoad(w);
        var names = EntryNames(w);
        Assert.Equal(Enumerable.Range(0, LoadMoreGamesAssets.MaxEntries).Select(i => $"Game {i:D4}"), names);
        // The start shared by both checks of the overflow line. The first check also compares the
        // end and leaves open what stands between.
        const string Skipped = "The more-games catalogue '";
        Assert.Single(w.Host.LogRecorder.Lines, l => l.StartsWith(Skipped, StringComparison.Ordinal)
            && l.EndsWith($"has {count} entry files: the panel shows the first {LoadMoreGamesAssets.MaxEntries} entries, and the 50 files after them were not read", StringComparison.Ordinal));

        // The entries name one icon file, so Distinct must leave one picture; a picture per entry
        // would mean the file was decoded again for each.
        var pictures = Container(w).Children.Select(e => e.Child("0").GetComponent<Image>()!.Picture).Distinct().ToList();
        var shown = Assert.Single(pictures)!;
        // The list comes first, with the icon's picture at its size; its pixels follow once decoded.
        Assert.Equal((MoreGamesEntries.IconSide, MoreGamesEntries.IconSide / 2), (shown.Width, shown.Height));
        // Version stays at 0 until pixels are written, which makes it the sign that decoding has
        // finished.
        Assert.True(WaitFor(w, () => shown.Version > 0), "the icon was never filled in");
        Assert.Equal(Color.FromBytes(230, 20, 20), shown.GetPixel(10, 10));
        // The pixel over the edge between see-through and blue is half see-through blue, not a darker blue.
        var edge = shown.GetPixelBytes(117, 5);
        // The see-through source pixels are stored as black. Averaging colours without weighting
        // them by alpha would pull the blue down from 255, whereas here only the alpha drops, to
        // 128 of 255.
        Assert.Equal((0, 0, 255, 128), (edge.R, edge.G, edge.B, edge.A));

        // Opened again: the same picture, not decoded again, and the overflow not said again.
        w.Click(Panel(w).Child("0/1"));
        w.Host.Seconds(1);
        // Asks the catalogue itself rather than the panel, so that the templates it hands back can
        // be looked at directly.
        var catalogue = (CatalogueFolder)GameServices.Catalogue!;
        CatalogueLoad? again = null;
        catalogue.LoadAll(new[] { LoadMoreGamesAssets.Label }, r => again = r);
        Assert.True(WaitFor(w, () => again != null));
        // The same object as before shows that the decoded picture is kept between loads.
        Assert.Same(shown, again!.Templates[0].Child("0").GetComponent<Image>()!.Picture);
        Assert.Equal(LoadMoreGamesAssets.MaxEntries, again.Templates.Count);
        Assert.Single(w.Host.LogRecorder.Lines, l => l.StartsWith(Skipped, StringComparison.Ordinal));
    }

    [Fact]
    public void The_panel_shows_at_most_a_hundred_entries_of_any_catalogue()
    {
        // Builds a template straight from an entry in memory, without an icon. This goes round the
        // limit in CatalogueFolder, so the test reaches the panel's own limit.
        SceneObject Good(int i) => MoreGamesEntries.Template(new CatalogueEntry($"g{i}", new[] { "MoreGames" },
            new Dictionary<string, string> { ["gameName"] = $"Game {i}", ["androidLink"] = Store + $"g{i}" }, null));
        var templates = Enumerable.Range(0, 130).Select(Good).ToArray();
        var catalogue = new ScriptedCatalogue { Responder = _ => new CatalogueLoad(CatalogueStatus.Succeeded, templates) };
        using var w = World(catalogue, online: true);
        Open(w);
        w.Host.Frames(2);
        Assert.Equal(LoadMoreGamesAssets.MaxEntries, Container(w).ChildCount);
        Assert.Equal(1, w.Host.LogRecorder.Count($"The more-games catalogue brought 130 entries; the panel shows the first {LoadMoreGamesAssets.MaxEntries}"));
    }

    [Fact]
    public void The_desktop_catalogue_answers_later_on_the_main_thread_with_only_the_labelled_entries()
    {
        var folder = CatalogueWith(("a", Entry("Shelf A", Store + "a")), ("b", Entry("Shelf B", Store + "b", label: "Featured")));
        using var w = World();
        // A separate catalogue that the panel does not use; the world lends it the runtime whose
        // frames deliver the answer.
        var catalogue = new CatalogueFolder(folder, w.Host.Runtime, MoreGamesEntries.Template);
        CatalogueLoad? result = null;
        int thread = -1;
        catalogue.LoadAll(new[] { "MoreGames" }, r => { result = r; thread = Environment.CurrentManagedThreadId; });
        // Still null straight after the call, so the callback is not run from inside LoadAll.
        Assert.Null(result);
        Assert.True(WaitFor(w, () => result != null));
        // WaitFor runs the frames on the test's own thread, which is therefore the game's main
        // thread here.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(CatalogueStatus.Succeeded, result!.Status);
        Assert.Equal(new[] { "Shelf A" }, result.Templates.Select(t => t.GetComponent<GameData>()!.gameName));

        // Cleared so that the next wait cannot be satisfied by the first answer.
        result = null;
        catalogue.LoadAll(new[] { "MoreGames", "Featured" }, r => result = r);
        Assert.True(WaitFor(w, () => result != null));
        // An entry must carry all the labels asked for. Shelf A has only "MoreGames" and Shelf B
        // only "Featured", so neither matches the pair.
        Assert.Empty(result!.Templates);
    }

    [Fact]
    public void A_missing_catalogue_folder_is_a_failed_load_named_in_the_log()
    {
        // The random part makes sure that no such folder exists.
        var missing = Path.Combine(Path.GetTempPath(), "tiptoe-no-catalogue-" + Guid.NewGuid().ToString("N"));
        using var w = World(missing, online: false);
        Open(w);
        // Being offline, the failed load brings up the notice, which also starts the panel on its
        // way to closing by itself.
        Assert.True(WaitFor(w, () => Panel(w).GetChild(2).ActiveSelf));
        Assert.Contains(w.Host.LogRecorder.Errors, e => e.Contains(missing) && e.Contains("cannot be read"));
        Assert.True(w.Host.Until(() => !Panel(w).ActiveSelf, 5));
        Assert.Equal(0, Container(w).ChildCount);
    }

    /// <summary>
    /// The rows cover other schemes, shell characters and a tab inside an otherwise ordinary
    /// address, a word that looks like a command option, and an address without a scheme.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://files.example.com/game.apk")]
    [InlineData("https://play.example.com/store/apps/details?id=x`reboot`")]
    [InlineData("https://play.example.com/store/apps/details?id=$(rm -rf ~)")]
    [InlineData("https://play.example.com/a;touch /tmp/owned")]
    [InlineData("https://play.example.com/a|nc evil.example.com 4444")]
    [InlineData("https://play.example.com/a\ttab")]
    [InlineData("--help")]
    [InlineData("//play.example.com/store/apps/details?id=x")]
    public void A_hostile_link_in_the_catalogue_is_listed_but_a_tap_opens_nothing_and_says_why(string link)
    {
        // The second entry shows that a refused link does not stop the others from opening.
        var folder = CatalogueWith(("hostile", Entry("Trap", link)), ("fine", Entry("Fine Game", Store + "com.tiptoe.fine")));
        using var w = World(folder);
        OpenAndWaitForLoad(w);
        // The link is not judged when the list is built: the entry must be there, and the refusal
        // comes with the tap.
        var trap = Container(w).Children.Single(e => w.TextAt(e, "1") == "Trap");
        w.Click(trap);
        Assert.Empty(w.Platform.OpenedUrls);
        Assert.Contains(w.Host.LogRecorder.Lines, l => l.StartsWith("Refused to open the more-games link"));

        w.Click(Container(w).Children.Single(e => w.TextAt(e, "1") == "Fine Game"));
        Assert.Equal(new[] { Store + "com.tiptoe.fine" }, w.Platform.OpenedUrls);
    }

    /// <summary>
    /// Both http and https are accepted in any letter case, with '&amp;' and '#' allowed. A scheme
    /// without a host, a quotation mark and a line break are refused.
    /// </summary>
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.tiptoe.x&hl=en", true)]
    [InlineData("http://games.example.com/tiptoe#top", true)]
    [InlineData("HTTPS://PLAY.EXAMPLE.COM/store", true)]
    [InlineData("https://", false)]
    [InlineData("https://play.example.com/\"quoted\"", false)]
    [InlineData("https://play.example.com/new\nline", false)]
    public void Only_plain_web_addresses_count_as_links(string link, bool accepted) =>
        Assert.Equal(accepted, LoadMoreGamesAssets.IsWebLink(link));

    [Fact]
    public void Damaged_entries_and_icons_are_named_in_the_log_and_the_rest_of_the_catalogue_still_shows()
    {
        // Entries b and c cannot be used and are left out whole. Entries d, e and g have trouble
        // with their icon alone and stay listed, and f is passed over for its label. That leaves
        // four names, in file order.
        var folder = CatalogueWith(
            ("a-good", Entry("Good Game", Store + "com.tiptoe.good")),
            ("b-broken", "{ \"labels\": [\"MoreGames\"], \"gameName\": \"Broken"),
            ("c-number", "{ \"labels\": [\"MoreGames\"], \"gameName\": 12, \"androidLink\": \"" + Store + "n\" }"),
            ("d-bad-icon", Entry("No Icon Game", Store + "com.tiptoe.noicon", icon: "d-bad-icon.png")),
            ("e-escape", Entry("Escape Game", Store + "com.tiptoe.escape", icon: "../../etc/passwd")),
            ("f-other-label", Entry("Other Shelf", Store + "com.tiptoe.other", label: "Featured")),
            ("g-cut-icon", Entry("Cut Icon Game", Store + "com.tiptoe.cut", icon: "g-cut-icon.png")));
        // Replaces the valid picture that CatalogueWith wrote under this name.
        File.WriteAllText(Path.Combine(folder, "d-bad-icon.png"), "this is not a PNG");
        // Its header says what size it is, so the entry gets a picture at once; the rest of it is missing.
        var whole = File.ReadAllBytes(Path.Combine(folder, "g-cut-icon.png"));
        File.WriteAllBytes(Path.Combine(folder, "g-cut-icon.png"), whole[..(whole.Length / 2)]);
        using var w = World(folder);
        OpenAndWaitForLoad(w);
        Assert.Equal(new[] { "Good Game", "No Icon Game", "Escape Game", "Cut Icon Game" }, EntryNames(w));
        // Index 1 is "No Icon Game". Its file has no PNG header to give a size, so it gets no
        // picture at all, unlike the cut icon at index 3.
        Assert.Null(Container(w).GetChild(1).Child("0").GetComponent<Image>()!.Picture);
        // Pixels are decoded after the list is shown, so this error can arrive later than the
        // successful load; waiting here keeps the checks below from reading the log too early.
        Assert.True(WaitFor(w, () => w.Host.LogRecorder.Errors.Any(e => e.StartsWith("More-games entry 'g-cut-icon': the icon 'g-cut-icon.png' cannot be used", StringComparison.Ordinal))));
        Assert.Equal(0, Container(w).GetChild(3).Child("0").GetComponent<Image>()!.Picture!.Version); // left empty, never half drawn
        var errors = w.Host.LogRecorder.Errors;
        Assert.Contains(errors, e => e.StartsWith("More-games entry 'b-broken.json' was left out"));
        Assert.Contains(errors, e => e.StartsWith("More-games entry 'c-number.json' was left out") && e.Contains("'gameName' is not a string"));
        Assert.Contains(errors, e => e.StartsWith("More-games entry 'd-bad-icon': the icon 'd-bad-icon.png' cannot be used"));
        Assert.Contains(errors, e => e.StartsWith("More-games entry 'e-escape': the icon '../../etc/passwd' is not a file name"));
        Assert.True(File.Exists(Path.Combine(folder, "b-broken.json")), "a damaged entry is left as it was");
    }

    [Fact]
    public void A_folder_full_of_damaged_entries_names_a_few_and_counts_the_rest_in_one_line()
    {
        // Fifteen more than are named one by one, so the closing line has to count exactly 15.
        var broken = Enumerable.Range(0, CatalogueFolder.MaxDamagedNamed + 15).Select(i => ($"b{i:D2}", "{ \"labels\": [")).ToArray();
        var folder = CatalogueWith([("a-good", Entry("Good Game", Store + "com.tiptoe.good")), .. broken]);
        using var w = World(folder);
        OpenAndWaitForLoad(w);
        Assert.Equal(new[] { "Good Game" }, EntryNames(w));
        var errors = w.Host.LogRecorder.Errors;
        // One line for each damaged entry up to the limit, plus the line that counts the rest.
        Assert.Equal(CatalogueFolder.MaxDamagedNamed + 1, errors.Count);
        Assert.Equal(CatalogueFolder.MaxDamagedNamed, errors.Count(e => e.StartsWith("More-games entry 'b", StringComparison.Ordinal)));
        Assert.Equal($"More-games catalogue '{folder}': 15 more damaged entry files were left out", errors[^1]);
    }

    [Fact]
    public void Hostile_files_in_the_catalogue_are_left_out_one_by_one_with_their_reason_and_the_load_always_completes()
    {
        var folder = CatalogueWith(("a-good", Entry("Good Game", Store + "com.tiptoe.good")),
            ("h-huge-icon", Entry("Huge Icon Game", Store + "com.tiptoe.huge", icon: "h-huge-icon.png")));
        // An icon wider than the panel could ever want: refused before a single row is unpacked.
        File.WriteAllBytes(Path.Combine(folder, "h-huge-icon.png"), new Picture(CatalogueFolder.MaxIconSide + 1, 1).EncodePng());
        byte[] Json(string before, byte[] middle, string after) => HostileFiles.Bytes(before, middle, after);
        // Each file is paired with words from its reason. The pipe and the device are added
        // further down only where the system can make them, so the final count fits either way.
        var expected = new List<(string File, string Reason)>
        {
            ("b-bad-utf8.json", "not valid Unicode"),
            ("c-surrogate-value.json", "not valid Unicode"),
            ("d-surrogate-key.json", "not valid Unicode"),
            ("e-bad-utf8-label.json", "not valid Unicode"),
            ("f-too-long.json", $"more than the {CatalogueFolder.MaxEntryBytes} bytes"),
        };
        // Written as raw bytes, because WriteAllText encodes its text as valid UTF-8 and could not
        // produce such a file.
        File.WriteAllBytes(Path.Combine(folder, "b-bad-utf8.json"), Json("{\"labels\": [\"MoreGames\"], \"gameName\": \"", HostileFiles.InvalidUtf8, "\"}"));
        File.WriteAllBytes(Path.Combine(folder, "c-surrogate-value.json"), Json("{\"labels\": [\"MoreGames\"], \"gameName\": \"", HostileFiles.LoneSurrogate, "\"}"));
        File.WriteAllBytes(Path.Combine(folder, "d-surrogate-key.json"), Json("{\"labels\": [\"MoreGames\"], \"", HostileFiles.LoneSurrogate, "\": \"x\"}"));
        File.WriteAllBytes(Path.Combine(folder, "e-bad-utf8-label.json"), Json("{\"labels\": [\"More", HostileFiles.InvalidUtf8, "\"], \"gameName\": \"x\"}"));
        // The name alone is MaxEntryBytes long, so the JSON around it takes the file over the
        // limit.
        File.WriteAllText(Path.Combine(folder, "f-too-long.json"), "{\"labels\": [\"MoreGames\"], \"gameName\": \"" + new string('x', CatalogueFolder.MaxEntryBytes) + "\"}");
        if (HostileFiles.MakePipe(Path.Combine(folder, "g-pipe.json"))) expected.Add(("g-pipe.json", "it is a pipe, not a regular file"));
        if (HostileFiles.LinkToZeros(Path.Combine(folder, "i-zeros.json"))) expected.Add(("i-zeros.json", "it is a character device, not a regular file"));

        using var w = World(folder);
        OpenAndWaitForLoad(w);

        Assert.Equal(new[] { "Good Game", "Huge Icon Game" }, EntryNames(w));
        // An icon that is too large costs the entry its picture but not its place in the list.
        Assert.Null(Container(w).GetChild(1).Child("0").GetComponent<Image>()!.Picture);
        var errors = w.Host.LogRecorder.Errors;
        foreach (var (file, reason) in expected)
            Assert.Single(errors, e => e.StartsWith($"More-games entry '{file}' was left out", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        Assert.Single(errors, e => e.StartsWith("More-games entry 'h-huge-icon': the icon 'h-huge-icon.png' cannot be used", StringComparison.Ordinal)
            && e.Contains($"not 1 to {CatalogueFolder.MaxIconSide} pixels a side", StringComparison.Ordinal));
        // One error for each file left out and one for the icon; any further complaint would fail
        // here.
        Assert.Equal(expected.Count + 1, errors.Count);
    }

    [Fact]
    public void A_template_without_its_record_stops_the_build_there_and_keeps_the_entries_before_it()
    {
        SceneObject Good(string name) => MoreGamesEntries.Template(new CatalogueEntry(name, new[] { "MoreGames" },
            new Dictionary<string, string> { ["gameName"] = name, ["androidLink"] = Store + name.ToLowerInvariant() }, null));
        // Has the button and two children like an entry, but no GameData component, which is what
        // the panel needs to fill it in.
        var withoutRecord = UiKit.Node(null, "NoRecord");
        withoutRecord.AddComponent<Button>();
        UiKit.Label(withoutRecord, "Icon", "", 10, Color.White);
        UiKit.Label(withoutRecord, "Name", "", 10, Color.White);
        var catalogue = new ScriptedCatalogue
        {
            Responder = _ => new CatalogueLoad(CatalogueStatus.Succeeded, new[] { Good("First"), withoutRecord, Good("Third") }),
        };
        using var w = World(catalogue, online: true);
        Open(w);
        w.Host.Frames(2);
        // "Third" is a good template and is still missing, because the build stops at the broken
        // one; "First" was already built and stays.
        Assert.Equal(new[] { "First" }, EntryNames(w));
        Assert.Contains(w.Host.LogRecorder.Errors, e => e == "More-games entry 'NoRecord' is missing its GameData; the entries after it were not built");
    }

    /// <summary>
    /// Writes a new folder with a .json file for each pair and returns its path; with no pairs the
    /// folder is empty. The text is written as given, so a test can pass broken JSON.
    /// </summary>
    private string CatalogueWith(params (string Name, string Json)[] entries)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tiptoe-catalogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Noted before any file is written, so the folder is removed even if the writing fails
        // halfway.
        folders.Add(folder);
        var icon = File.ReadAllBytes(Path.Combine(DesktopServices.ShippedCatalogueFolder, "moss-maze.png"));
        foreach (var (name, json) in entries)
        {
            File.WriteAllText(Path.Combine(folder, name + ".json"), json);
            // Each entry gets a valid icon under its own name, whether or not its JSON mentions
            // one; tests that need a bad icon overwrite it afterwards.
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), icon);
        }
        return folder;
    }

    /// <summary>
    /// Builds the JSON of one well-formed entry. The serializer escapes quotes, tabs and the like,
    /// so an odd link reaches the catalogue unchanged instead of breaking the file.
    /// </summary>
    private static string Entry(string name, string link, string? icon = null, string label = "MoreGames")
    {
        var fields = new Dictionary<string, object>
        {
            ["labels"] = new[] { label },
            ["gameName"] = name,
            ["androidLink"] = link,
            ["iOSLink"] = "https://apps.example.com/app/id1",
        };
        // Without an icon the field is left out altogether rather than written as null.
        if (icon != null) fields["icon"] = icon;
        return System.Text.Json.JsonSerializer.Serialize(fields);
    }

    /// <summary>
    /// xUnit calls this after each test, when the test's own using has already closed its world.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in folders)
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
    }
}
