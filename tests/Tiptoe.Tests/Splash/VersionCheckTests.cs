/*
 * Checks how the play scene turns the remote version record into a hard, a soft or no update
 * prompt, and its DelayTime into the ad manager's idle time. Most tests build a world with Device,
 * set what w.Remote answers, run a few frames and then read the prompt and the log. Frames are
 * needed because a physics step starts each read and its result is applied on the main thread
 * afterwards. Where no responder is set, reads wait in w.Remote.Pending and the test finishes them
 * by hand, choosing order, thread and moment. Tests about the idle time enter through the splash
 * instead, since the ad manager comes from there.
 */
using System.Globalization;
using Tiptoe.Content;
using Tiptoe.Engine;
using Tiptoe.Game;
using Tiptoe.Services;

namespace Tiptoe.Tests.Splash;

/// <summary>
/// The tests reach the scene through static instances (HomeScript, SplashLoad, AdsManager), so two
/// worlds must not run at once; sharing the collection keeps these classes from running in
/// parallel.
/// </summary>
[Collection("World")]
public sealed class VersionCheckTests
{
    /// <summary>
    /// The four messages differ from each other, so the text shown proves both which platform's
    /// entry was used and which kind of prompt was chosen.
    /// </summary>
    public const string AndroidHard = "Android: please update to keep playing";
    public const string AndroidSoft = "Android: a new version is out";
    public const string IosHard = "iOS: please update to keep playing";
    public const string IosSoft = "iOS: a new version is out";

    /// <summary>A version record with the given numbers (written as JSON numbers).</summary>
    public static string Record(double androidMin, double androidCurrent, double iosMin = 1.0, double iosCurrent = 1.0, double delay = 60) =>
        string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "DelayTime": {{delay}},
          "Android": { "MinVersion": {{androidMin}}, "CurrentVersion": {{androidCurrent}}, "HardMessage": "{{AndroidHard}}", "SoftMessage": "{{AndroidSoft}}" },
          "iOS": { "MinVersion": {{iosMin}}, "CurrentVersion": {{iosCurrent}}, "HardMessage": "{{IosHard}}", "SoftMessage": "{{IosSoft}}" }
        }
        """);

    /// <summary>The play scene, online, on a device of this kind and version.</summary>
    private static GameWorld Device(PlatformKind kind = PlatformKind.Android, string version = "1.0", bool online = true, Action<Runtime>? configureRemote = null) =>
        new(online: online, configure: rt =>
        {
            // Kind and version are in place before the test runs its first frame. configureRemote
            // comes last, so it can put another record service in place of the scripted one.
            var platform = (FakePlatform)rt.Platform;
            platform.Kind = kind;
            platform.Version = version;
            configureRemote?.Invoke(rt);
        });

    /// <summary>
    /// The JSON is turned into an answer anew for each read, so each read counts as a newly fetched
    /// record and logs its own outcome. Tests about one record shared by many reads set Responder
    /// to return the same snapshot instead.
    /// </summary>
    private static void Serve(GameWorld w, string json) => w.Remote.Responder = n => ScriptedRemoteRecord.Json(n, json);

    /// <summary>
    /// Looked up at each use, because a reload brings a new controller and a panel kept from before
    /// would belong to the old level.
    /// </summary>
    private static SceneObject Prompt => HomeScript.instance!.appUpdatepanel;

    /// <summary>
    /// Child 0/1 holds the hard prompt's buttons and 0/2 the soft one's. An open panel showing both
    /// groups, or neither, gives "both", which no test expects and which therefore fails.
    /// </summary>
    private static string PromptState()
    {
        if (!Prompt.ActiveSelf) return "none";
        bool hard = Prompt.Child("0/1").ActiveSelf, soft = Prompt.Child("0/2").ActiveSelf;
        return hard && !soft ? "hard" : soft && !hard ? "soft" : "both";
    }

    private static string PromptText => Prompt.Child("0/3").GetComponent<Text>()!.Value;

    /// <summary>
    /// A version below the minimum gets the hard prompt, and one strictly between minimum and
    /// current the soft one. Equality with either gives none: 1.0 against 1.0/1.3 stays quiet,
    /// while 1.2 against 1.0/1.3 is soft. In the decimal row 1.10 is read as 1.1, below 1.9 and so
    /// hard; compared part by part it would lie above 1.9 and be soft.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, "1.0", 1.2, 1.3, 1.0, 1.0, "hard", AndroidHard)]
    [InlineData(PlatformKind.Android, "1.2", 1.0, 1.3, 1.0, 1.0, "soft", AndroidSoft)]
    [InlineData(PlatformKind.Android, "1.0", 1.0, 1.3, 1.0, 1.0, "none", "")]
    [InlineData(PlatformKind.Android, "1.3", 1.0, 1.3, 1.0, 1.0, "none", "")]
    [InlineData(PlatformKind.Android, "1.10", 1.9, 2.0, 1.0, 1.0, "hard", AndroidHard)] // versions compare as decimals
    [InlineData(PlatformKind.IPhone, "1.0", 1.0, 1.0, 1.2, 1.3, "hard", IosHard)]
    [InlineData(PlatformKind.IPhone, "1.2", 2.0, 3.0, 1.0, 1.3, "soft", IosSoft)]     // the Android values are ignored
    [InlineData(PlatformKind.Desktop, "1.0", 1.2, 1.3, 1.0, 1.0, "none", "")]          // every other platform reads the iOS ones
    [InlineData(PlatformKind.Desktop, "1.0", 1.0, 1.0, 1.5, 2.0, "hard", IosHard)]
    public void The_record_decides_between_a_hard_a_soft_and_no_update_prompt(PlatformKind kind, string version, double aMin, double aCur, double iMin, double iCur, string expected, string message)
    {
        using var w = Device(kind, version);
        Serve(w, Record(aMin, aCur, iMin, iCur));
        // Three frames are enough for at least two reads to be asked for and applied, which the
        // count below relies on.
        w.Host.Frames(3);

        Assert.Equal(expected, PromptState());
        if (expected != "none") Assert.Equal(message, PromptText);
        Assert.True(w.Host.LogRecorder.Count("Successss...!!") >= 2);
        // Comparing both ways also proves that a soft or absent prompt never logs the hard line,
        // and the next check does the same for soft.
        Assert.Equal(expected == "hard", w.Host.LogRecorder.Count("Hard update") > 0);
        Assert.Equal(expected == "soft", w.Host.LogRecorder.Count("Soft update") > 0);
    }

    [Fact]
    public void A_hard_prompt_has_only_the_update_button_which_opens_the_store_page_and_the_prompt_keeps_coming_back()
    {
        using var w = Device(version: "1.0");
        Serve(w, Record(1.2, 1.3));
        w.Host.Frames(3);

        // Opening the store does not close the hard prompt; the state is checked again right after
        // the click.
        w.Click(Prompt.Child("0/1/0"));
        Assert.Equal(ResourceManager.android_rate_URL, w.Platform.OpenedUrls.Single());
        Assert.Equal("hard", PromptState());

        // Even a prompt closed by other means is shown again by the next read.
        Prompt.SetActive(false);
        // Two frames let another read be applied, and that read alone has to reopen the panel and
        // write its text.
        w.Host.Frames(2);
        Assert.Equal("hard", PromptState());
        Assert.Equal(AndroidHard, PromptText);
    }

    [Fact]
    public void A_soft_prompt_dismissed_with_later_stays_away_across_reloads_until_the_app_goes_to_the_background()
    {
        // 1.2 lies between the minimum 1.0 and the current 1.3, which makes the prompt soft.
        using var w = Device(version: "1.2");
        Serve(w, Record(1.0, 1.3));
        w.Host.Frames(3);
        Assert.Equal("soft", PromptState());

        w.Click(Prompt.Child("0/2/0"));
        // The dismissal is kept in the preferences as 1, not in the scene, which is how it
        // outlives the reload below.
        Assert.Equal(1, w.Prefs.GetInt("showAppUpdate"));
        // A second holds about fifty physics steps, each with a read that would reopen the prompt
        // if the stored dismissal were not honoured.
        w.Host.Seconds(1);
        Assert.Equal("none", PromptState());

        w.Reload();
        Serve(w, Record(1.0, 1.3));
        w.Host.Seconds(1);
        Assert.Equal("none", PromptState());

        // Going to the background and back resets the stored dismissal to 0, so the next applied
        // read offers the prompt again.
        w.Host.Runtime.NotifyPause(true);
        w.Host.Runtime.NotifyPause(false);
        Assert.Equal(0, w.Prefs.GetInt("showAppUpdate"));
        w.Host.Frames(2);
        Assert.Equal("soft", PromptState());

        // The soft prompt's update button opens the store page too.
        w.Click(Prompt.Child("0/2/1"));
        Assert.Equal(ResourceManager.android_rate_URL, w.Platform.OpenedUrls.Single());

        // Dismissed once more, so that the 0 found after quitting comes from the quit and not from
        // the pause before.
        w.Click(Prompt.Child("0/2/0"));
        w.Host.Runtime.NotifyQuit();
        Assert.Equal(0, w.Prefs.GetInt("showAppUpdate"));
    }

    /// <summary>
    /// A non-null line must be logged word for word; null means no line may begin with "The remote
    /// record". A missing message text silences the prompt whatever the numbers say, whereas an
    /// unusable number costs only that value. A number left out altogether is accepted without a
    /// line, unlike a malformed one, and a numeric message such as 42 passes as text.
    /// </summary>
    [Theory]
    // Device 1.0 on Android; the Android values ask for a hard update when they are used.
    [InlineData("""{"DelayTime": 60, "Android": {"MinVersion": 1.2, "CurrentVersion": 1.3, "SoftMessage": "s"}, "iOS": {"MinVersion": 1, "CurrentVersion": 1, "HardMessage": "h", "SoftMessage": "s"}}""",
        "none", "The remote record has no text at Android/HardMessage; it raises no update prompt")]
    [InlineData("""{"DelayTime": 60, "Android": {"MinVersion": 1.2, "CurrentVersion": 1.3, "HardMessage": "h", "SoftMessage": "s"}, "iOS": {"MinVersion": "abc", "CurrentVersion": 1, "HardMessage": "h", "SoftMessage": "s"}}""",
        "hard", "The remote record's iOS/MinVersion \"abc\" is not a version number; it is ignored")]
    // The minimum left out counts as none, so the newer current version still offers the soft prompt.
    [InlineData("""{"DelayTime": 60, "Android": {"MinVersion": "NaN", "CurrentVersion": 1.3, "HardMessage": "h", "SoftMessage": "s"}, "iOS": {"MinVersion": 1, "CurrentVersion": 1, "HardMessage": "h", "SoftMessage": "s"}}""",
        "soft", "The remote record's Android/MinVersion \"NaN\" is not a version number; it is ignored")]
    [InlineData("""{"DelayTime": 60, "Android": {"MinVersion": -1.2, "CurrentVersion": [1, 3], "HardMessage": "h", "SoftMessage": "s"}, "iOS": {"MinVersion": 1, "CurrentVersion": 1, "HardMessage": "h", "SoftMessage": "s"}}""",
        "none", "The remote record's Android/CurrentVersion (not a single value) is not a version number; it is ignored")]
    [InlineData("""{"DelayTime": "soon", "Android": {"MinVersion": 1.2, "CurrentVersion": 1.3, "HardMessage": "h", "SoftMessage": "s"}, "iOS": {"MinVersion": 1, "CurrentVersion": 1, "HardMessage": "h", "SoftMessage": "s"}}""",
        "hard", "The remote record's DelayTime \"soon\" is not a number of seconds; the idle time stays 60 s")]
    [InlineData("""{"DelayTime": 60, "Android": {"MinVersion": "1.2", "CurrentVersion": "1.3", "HardMessage": "h", "SoftMessage": "s"}, "iOS": {"MinVersion": "1", "CurrentVersion": "1", "HardMessage": "h", "SoftMessage": "s"}}""", "hard", null)]
    [InlineData("""{"DelayTime": 60, "Android": {"CurrentVersion": 1.3, "HardMessage": "h", "SoftMessage": "s"}, "iOS": {"HardMessage": "h", "SoftMessage": "s"}}""", "soft", null)] // a missing minimum counts as 0
    [InlineData("""{"DelayTime": 60, "Android": {"MinVersion": 1.2, "CurrentVersion": 1.3, "HardMessage": 42, "SoftMessage": "s"}, "iOS": {"HardMessage": "h", "SoftMessage": "s"}}""", "hard", null)]
    [InlineData("null", "none", "The remote record has no text at Android/HardMessage, Android/SoftMessage, iOS/HardMessage, iOS/SoftMessage; it raises no update prompt")]
    public void Numbers_may_be_text_and_a_value_that_cannot_be_used_is_left_out_with_a_line_naming_it(string json, string expected, string? line)
    {
        using var w = Device(version: "1.0");
        Serve(w, json);
        w.Host.Frames(3);

        Assert.Equal(expected, PromptState());
        // A record with unusable values is still a successful read: it logs success and no error.
        Assert.True(w.Host.LogRecorder.Count("Successss...!!") >= 2);
        Assert.Empty(w.Host.LogRecorder.Errors);
        // Contains on the list compares whole lines, so the wording, the path and the quoted value
        // must all match.
        if (line != null) Assert.Contains(line, w.Host.LogRecorder.Lines);
        else Assert.DoesNotContain(w.Host.LogRecorder.Lines, l => l.StartsWith("The remote record", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_left_out_keeps_the_one_read_before_and_is_said_once_per_record_fetched()
    {
        using var w = Device(version: "1.0");
        // The responder captures this variable, so assigning it later changes what the following
        // reads receive; until then each read gets the same object.
        var record = RemoteSnapshot.Parse("VersionManagement", Record(1.2, 1.3));
        w.Remote.Responder = _ => Task.FromResult(record);
        w.Host.Seconds(1);
        Assert.Equal("hard", PromptState());

        // The next record spoils the minimum: the one read before still holds.
        record = RemoteSnapshot.Parse("VersionManagement", Record(1.2, 1.3).Replace("\"MinVersion\": 1.2", "\"MinVersion\": \"1.2.0\""));
        // About a hundred reads see the spoilt record here, yet the complaint is logged once,
        // because it goes with the record and not with the read.
        w.Host.Seconds(2);
        // 1.0 is still held against the earlier minimum of 1.2. Had the bad value counted as 0,
        // the prompt would have turned soft.
        Assert.Equal("hard", PromptState());
        Assert.Equal(1, w.Host.LogRecorder.Count("The remote record's Android/MinVersion \"1.2.0\" is not a version number; it is ignored"));
    }

    [Fact]
    public void The_outcome_is_logged_once_per_record_fetched_and_again_when_a_new_one_changes_it()
    {
        using var w = Device(version: "1.0");
        // A client cache hands the same record to every read until it fetches a new one.
        var record = RemoteSnapshot.Parse("VersionManagement", Record(1.2, 1.3, delay: 45));
        w.Remote.Responder = _ => Task.FromResult(record);
        var log = w.Host.LogRecorder;
        // Keeps only the outcome lines, in the order logged, so the comparisons below check order
        // and number together.
        string[] Outcome() => log.Lines.Where(l => l is "Successss...!!" or "Hard update" or "Soft update" || l.StartsWith("Delay Time", StringComparison.Ordinal)).ToArray();

        w.Host.Seconds(2); // a hundred physics steps, a hundred reads
        Assert.Equal(["Successss...!!", "Delay Time: 45", "Hard update"], Outcome());
        Assert.Equal("hard", PromptState());

        // The new controller is handed the same record object. The list stays at three lines, so
        // what has already been logged is remembered beyond the level.
        w.Reload();
        w.Host.Seconds(1);
        Assert.Equal(3, Outcome().Length);
        Assert.Equal("hard", PromptState()); // the prompt itself still follows every read

        // The minimum falls to 0.5, so 1.0 now lies between it and 1.3 and the prompt turns from
        // hard to soft.
        record = RemoteSnapshot.Parse("VersionManagement", Record(0.5, 1.3, delay: 30));
        w.Host.Seconds(2);
        // The second record adds its three lines after the first one's, once each, in spite of the
        // hundred reads.
        Assert.Equal(["Successss...!!", "Delay Time: 45", "Hard update", "Successss...!!", "Delay Time: 30", "Soft update"], Outcome());
        Assert.Equal("soft", PromptState());
    }

    [Fact]
    public void A_failed_read_logs_crashed_a_cancelled_one_nothing_and_neither_changes_the_prompt()
    {
        using var w = Device(version: "1.0");
        Serve(w, Record(1.2, 1.3));
        w.Host.Frames(3);
        Assert.Equal("hard", PromptState());
        // From here each read fails at once; the hard prompt from the record before must outlast
        // that.
        w.Remote.Responder = _ => Task.FromException<RemoteSnapshot>(new RemoteRecordException("unreachable"));
        w.Host.Frames(1); // lets the last good read, already handed over, through
        w.Host.LogRecorder.Clear();
        w.Host.Frames(3);
        // Failures are logged for each read, not once per record as successes are.
        Assert.True(w.Host.LogRecorder.Count("Crashed...!!") >= 2);
        Assert.Equal(0, w.Host.LogRecorder.Count("Successss...!!"));
        Assert.Equal("hard", PromptState());

        // FromCanceled demands a token that is already cancelled, hence the true.
        w.Remote.Responder = _ => Task.FromCanceled<RemoteSnapshot>(new CancellationToken(true));
        // Again one frame, now to let the failed reads already handed over log their lines before
        // the log is cleared.
        w.Host.Frames(1);
        w.Host.LogRecorder.Clear();
        w.Host.Frames(3);
        // A cancelled read stays silent because it is ordinary: the HTTP client cancels the reads
        // it cannot answer while its first fetch is under way.
        Assert.DoesNotContain(w.Host.LogRecorder.Lines, l => l is "Crashed...!!" or "Successss...!!");
        Assert.Equal("hard", PromptState());
    }

    [Fact]
    public void Offline_nothing_is_requested_and_every_physics_step_online_requests_the_record()
    {
        using var w = Device(online: false);
        w.Host.Seconds(1);
        Assert.Equal(0, w.Remote.Requests);

        // Going online in the middle of a level is enough; the next physics step starts requesting
        // without a reload.
        w.Platform.IsOnline = true;
        w.Host.Seconds(1);
        // 50 physics steps a second, one request each: no deduplication in the game itself.
        Assert.InRange(w.Remote.Requests, 49, 51);
        // No responder is set, so none of the reads ever finishes, and the game asks again all the
        // same without waiting for the one before.
        Assert.All(w.Remote.Pending, p => Assert.False(p.Task.IsCompleted));
    }

    [Fact]
    public async Task Reads_finished_on_other_threads_are_applied_on_the_main_thread_one_at_a_time_in_the_order_they_finished()
    {
        using var w = Device(version: "1.2");
        // Two frames leave at least two reads pending, which the two indexes below need.
        w.Host.Frames(2);
        var first = w.Remote.Pending[0];
        var second = w.Remote.Pending[1];
        var soft = RemoteSnapshot.Parse("VersionManagement", Record(1.0, 1.3));
        var hard = RemoteSnapshot.Parse("VersionManagement", Record(1.5, 1.6));

        // The later request is finished first, on a pool thread. Awaiting each Task.Run before the
        // next fixes the order in which they finish.
        await Task.Run(() => second.SetResult(hard));
        await Task.Run(() => first.SetResult(soft));
        Assert.Equal("none", PromptState()); // handed over, not yet applied
        Assert.Equal(0, w.Host.LogRecorder.Count("Successss...!!"));

        // One frame applies both results. Hard comes first because it finished first, and the soft
        // one, applied last, decides what stays on screen.
        w.Host.Frames(1);
        var lines = w.Host.LogRecorder.Lines.Where(l => l is "Hard update" or "Soft update").ToList();
        Assert.Equal(new[] { "Hard update", "Soft update" }, lines);
        Assert.Equal("soft", PromptState());
    }

    [Fact]
    public void A_read_that_finishes_after_its_level_was_reloaded_is_ignored()
    {
        using var w = Device(version: "1.0");
        w.Host.Frames(2);
        // Copied to a list of its own, because the reloaded level adds its reads to Pending as
        // well.
        var stale = w.Remote.Pending.ToList();
        w.Reload();

        var hard = RemoteSnapshot.Parse("VersionManagement", Record(1.2, 1.3));
        // The record would give version 1.0 the hard prompt, so "none" below shows that the
        // results were dropped and not merely harmless.
        foreach (var read in stale) read.SetResult(hard);
        w.Host.Frames(2);
        Assert.Equal(0, w.Host.LogRecorder.Count("Successss...!!"));
        Assert.Equal("none", PromptState());

        // The new controller's own reads still count.
        w.Remote.Pending.Last().SetResult(hard);
        w.Host.Frames(1);
        Assert.Equal(1, w.Host.LogRecorder.Count("Successss...!!"));
        Assert.Equal("hard", PromptState());
    }

    [Fact]
    public void The_loading_overlay_hides_a_second_after_it_appeared_and_the_ad_warning_clears_after_two()
    {
        // Offline, no version record is read, so nothing but the timers acts on the scene.
        using var w = Device(online: false);
        var home = HomeScript.instance!;
        var warning = home.AdsWarning.GetComponent<Text>()!;

        home.adsLoadingPanel.SetActive(true);
        warning.Value = HomeScript.AdsNotAvailableText;
        // Both timers start together. The overlay is still up at 0.9 s and gone at 1.1 s; the
        // warning is still there at 1.9 s and empty at 2.1 s. Checking a tenth of a second to
        // either side leaves room for the length of a step.
        w.Host.Seconds(0.9);
        Assert.True(home.adsLoadingPanel.ActiveSelf);
        w.Host.Seconds(0.2);
        Assert.False(home.adsLoadingPanel.ActiveSelf);
        Assert.Equal(HomeScript.AdsNotAvailableText, warning.Value);
        w.Host.Seconds(0.8);
        Assert.Equal(HomeScript.AdsNotAvailableText, warning.Value);
        w.Host.Seconds(0.2);
        Assert.Equal("", warning.Value);
    }

    [Fact]
    public void Push_handlers_log_the_token_arrival_without_the_token_and_each_message_sender_once()
    {
        using var w = Device();
        // A recognisable value, so that its absence from the log can be checked by a plain search.
        const string token = "f00dfeed-secret-registration-token";
        w.Push.RaiseToken(token);
        w.Push.RaiseMessage("tiptoe-news", "Fifty new levels!");

        Assert.Equal(1, w.Host.LogRecorder.Count("Received Registration Token: "));
        Assert.Equal(1, w.Host.LogRecorder.Count("Received a new message from: tiptoe-news"));
        Assert.DoesNotContain(w.Host.LogRecorder.Lines, l => l.Contains(token, StringComparison.Ordinal));

        // A reloaded level listens once, not once per level played.
        w.Reload();
        w.Reload();
        w.Push.RaiseMessage("tiptoe-news", "again");
        // The level has now been loaded three times. With a subscription left behind by each load,
        // the second message would be logged three times and the count below would be 4 instead of
        // 2.
        Assert.Equal(1, w.Push.TokenSubscribers);
        Assert.Equal(2, w.Host.LogRecorder.Count("Received a new message from: tiptoe-news"));
    }
    /// <summary>A first launch played through the splash and its tutorial, so the ad manager is there.</summary>
    private static GameWorld ThroughSplash(string? json, string version = "1.0")
    {
        var w = new GameWorld(online: true, startScene: SplashScene.Name, configure: rt => ((FakePlatform)rt.Platform).Version = version);
        if (json != null) Serve(w, json);
        // The tutorial has to be up before its button can be clicked; the click is what leads on
        // to the play scene.
        Assert.True(w.Host.Until(() => SplashLoad.instance!.tutorialPanel.ActiveSelf, maxSeconds: 6));
        w.Click(SplashLoad.instance!.tutorialPanel.Child("0/2"));
        return w;
    }

    /// <summary>
    /// The delay is raw JSON put after "DelayTime":, so the escaped quotes make it a string, and
    /// null leaves the field out. The upper limit is inclusive: 86400 is taken and 86401 refused.
    /// 1e39 is beyond what a float can hold (about 3.4e38), so it is reported as no number rather
    /// than as out of range.
    /// </summary>
    [Theory]
    [InlineData("45", 45f, null)]
    [InlineData("\"30.5\"", 30.5f, null)]
    [InlineData("86400", 86400f, null)]
    // An idle time of 0 or less would bring the pause up the moment the record is read, and one past a day never.
    [InlineData(null, 60f, "The remote record's DelayTime is missing; the idle time stays 60 s")]
    [InlineData("-1", 60f, "The remote record's DelayTime \"-1\" is not more than 0 and at most a day (86400 s); the idle time stays 60 s")]
    [InlineData("0", 60f, "The remote record's DelayTime \"0\" is not more than 0 and at most a day (86400 s); the idle time stays 60 s")]
    [InlineData("86401", 60f, "The remote record's DelayTime \"86401\" is not more than 0 and at most a day (86400 s); the idle time stays 60 s")]
    [InlineData("1e39", 60f, "The remote record's DelayTime \"1e39\" is not a number of seconds; the idle time stays 60 s")]
    [InlineData("\"abc\"", 60f, "The remote record's DelayTime \"abc\" is not a number of seconds; the idle time stays 60 s")]
    public void The_records_delay_time_becomes_the_ad_managers_idle_time_when_it_is_sane(string? delay, float expected, string? line)
    {
        // Record writes the default delay as "DelayTime": 60, and the replacement depends on that
        // exact text. If the format there changes, the rows would silently test a delay of 60.
        var json = delay == null
            ? """{"Android": {"MinVersion": 1, "CurrentVersion": 1, "HardMessage": "h", "SoftMessage": "s"}, "iOS": {"HardMessage": "h", "SoftMessage": "s"}}"""
            : Record(1.0, 1.0).Replace("\"DelayTime\": 60", "\"DelayTime\": " + delay);
        using var w = ThroughSplash(json);
        // Before a record has been applied the idle time is 60 s, the value the refused rows must
        // still find afterwards.
        Assert.Equal(60f, AdsManager.instance!.AdDelay);
        w.Host.Frames(2);

        Assert.Equal(expected, AdsManager.instance!.AdDelay);
        if (line == null)
        {
            // Formatted with the invariant culture, so 30.5 is looked for with a point whatever
            // the machine's language.
            Assert.Contains(w.Host.LogRecorder.Lines, l => l.StartsWith("Delay Time", StringComparison.Ordinal) && l.EndsWith(expected.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            return;
        }
        Assert.Contains(line, w.Host.LogRecorder.Lines);
        // A refused delay gets only the line that explains it, never the "Delay Time" line of an
        // accepted one.
        Assert.DoesNotContain(w.Host.LogRecorder.Lines, l => l.StartsWith("Delay Time", StringComparison.Ordinal));
        // The idle pause does not come up the moment the record is read.
        w.Host.Seconds(5);
        Assert.Equal(0, w.Host.LogRecorder.Count("Game Idle"));
    }

    [Fact]
    public void A_read_that_completes_while_offline_leaves_the_idle_time_but_still_decides_the_prompt()
    {
        using var w = ThroughSplash(json: null);
        // Without a responder the reads stay pending, so the connection can be cut between the
        // request and its answer.
        w.Host.Frames(2);
        var read = w.Remote.Pending.Last();
        w.Platform.IsOnline = false;
        read.SetResult(RemoteSnapshot.Parse("VersionManagement", Record(1.2, 1.3, delay: 45)));
        w.Host.Frames(1);

        Assert.Equal(1, w.Host.LogRecorder.Count("Successss...!!"));
        // The record's 45 is not taken over while offline, though the same record still raises the
        // prompt, as 1.0 is below 1.2.
        Assert.Equal(60f, AdsManager.instance!.AdDelay);
        Assert.Equal("hard", PromptState());
    }

    [Theory]
    [InlineData("1.0", "none")]
    [InlineData("0.9", "hard")]
    public void The_bundled_record_asks_nothing_of_the_shipped_version(string version, string expected)
    {
        // Replaces the scripted service with the real client reading from the game's own assets
        // folder.
        using var w = Device(version: version, configureRemote: rt =>
            rt.Services.Set<IRemoteRecordService>(new RemoteRecordClient(new RemoteRecordFileSource(Path.Combine(GameContent.AssetsFolder, "Remote")))));
        // The file is read in real time, so a fixed number of frames might pass too soon; this
        // waits up to ten seconds of wall time.
        Assert.True(RealTime.Until(w.Host, () => w.Host.LogRecorder.Count("Successss...!!") > 0));
        w.Host.Seconds(1);
        // 1.0 raises nothing and 0.9 the hard prompt, so a change to the bundled record must keep
        // its Android minimum above 0.9 and not above 1.0.
        Assert.Equal(expected, PromptState());
        Assert.Equal(1, w.Host.LogRecorder.Count("Successss...!!")); // fifty reads of one fetched record
        Assert.Equal(0, w.Host.LogRecorder.Count("Crashed...!!"));
        // The wording belongs to the bundled record, so only the word "update" is required, in any
        // case.
        if (expected == "hard") Assert.Contains("update", PromptText, StringComparison.OrdinalIgnoreCase);
    }
}
