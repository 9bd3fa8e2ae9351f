/*
 * Drives OrvoSdk through whole start-ups in two ways. Some tests replace the SDK's steps with
 * fakes that note their names, which pins down the order of steps and what one failing step does
 * to the rest. Others keep the real managers, on the desktop cloud and a test data folder, and
 * inspect the database, the remote config and the push token that result. In both, fakes or cloud
 * failures are set up first, then Initialize is called and frames are stepped until its task
 * completes. The last tests hand crash records to the SDK without a start-up.
 */
using Engine;
using Microsoft.Data.Sqlite;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Core.Financial.Manifest;
using Orvo.SDK.Framework.Core.Financial.Product;
using Orvo.SDK.Framework.Core.Firebase.Messaging;
using Orvo.SDK.Framework.Utils.Network;
using Orvo.SDK.Framework.Utils.Product;
using Orvo.SDK.Framework.Utils.Property;
using R3;

namespace Orvo.Tests.Startup;

public sealed class StartupTests : SdkTest
{
    /// <summary>
    /// Names of the fakes in the order they were called. Each test case gets its own instance of
    /// the class, so the list starts empty.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Returns a delegate, so the name is noted when the SDK runs the step and not when the fake is
    /// made. A failing step is noted too, then hands back a faulted task instead of throwing from
    /// the call.
    /// </summary>
    private Func<Task> Fake(string name, string? throws = null) => () =>
    {
        Call(name);
        return name == throws ? Task.FromException(new InvalidOperationException(name + " broke")) : Task.CompletedTask;
    };

    /// <summary>
    /// Each call goes to two places: the list serves counts and absence checks, while the log line
    /// lands among the SDK's own messages, so that one sequence shows how both interleave.
    /// </summary>
    private void Call(string name)
    {
        _calls.Add(name);
        LogConsole.Info("fake: " + name);
    }

    /// <summary>
    /// Notes both phases of the app's root, but the flag makes only the synchronous one fail, since
    /// that is the phase whose failure ends the start-up.
    /// </summary>
    private sealed class Root(Action<string> call, bool throws = false) : OrvoRoot(null, 0)
    {
        public override Task Initialize()
        {
            call("root.sync");
            return throws ? Task.FromException(new InvalidOperationException("root.sync broke")) : Task.CompletedTask;
        }

        public override Task InitializeAsync()
        {
            call("root.async");
            return Task.CompletedTask;
        }
    }

    private sealed class ThrowingMigration() : MigrationDelegate(null)
    {
        /// <summary>
        /// Throws from the call itself, before any task exists, so the SDK must guard the call as
        /// well as the await. The base gets null migrators because this override never reaches
        /// them.
        /// </summary>
        public override Task Migrate() => throw new InvalidOperationException("old data unreadable");
    }

    /// <summary>Every manager replaced by a recording fake; <paramref name="throws"/> names one that fails.</summary>
    private void FakeManagers(string? throws = null)
    {
        // Replaces the whole set of steps, so a test that wants its own version of one step must
        // assign it after this call. Only the settings refresh and the prepare steps look at the
        // failing name; for a later step such as "network" it has no effect.
        OrvoSdk.Steps = new SdkSteps
        {
            SettingsRefresh = Fake("settings", throws),
            RemoteConfigPrepare = Fake("rc.prepare", throws),
            AnalyticsPrepare = Fake("analytics.prepare", throws),
            AdsPrepare = Fake("ads.prepare", throws),
            AccountPrepare = Fake("account.prepare", throws),
            NetworkInitialize = Fake("network"),
            RemoteConfigInitialize = Fake("rc.init"),
            MessagingInitialize = () => Call("messaging"),
            AnalyticsInitialize = Fake("analytics.init"),
            FinancialInitialize = () => Call("financial"),
            AccountInitialize = Fake("account.init"),
            AdsInitialize = Fake("ads.init"),
            ConsentInitialize = Fake("consent.init"),
            NotificationInit = () => Call("notification"),
            RequestConsents = () => { Call("consent.request"); return Task.FromResult("Obtained"); },
            CheckNotificationStatus = auto => { Call("notification.check " + auto); return Task.FromResult("granted"); },
        };
        // The network step is a fake, so a connectivity value naming Wi-Fi is published by hand.
        NetworkUtils.ConnectivityTrackSubject.OnNext(new ConnectivityTrack(false, Array.Empty<NetworkConnection>(), new[] { NetworkConnection.Wifi }));
    }

    /// <summary>
    /// Expected log of a full start-up, with the SDK's lines and the "fake:" lines of the steps in
    /// one sequence. It encodes three rules: the failed migration sits inside the property set-up
    /// and does not end it, the synchronous phase completes before the asynchronous one starts, and
    /// "initialized" comes last. A changed log text in the SDK has to be changed here too.
    /// </summary>
    private static readonly string[] Order =
    {
        "OrvoSdk: Initialize",
        "OrvoSdk AppSpec - AppName: Test, Flavor: qa Creating OrvoSdk instance",
        "OrvoSdk: Initializing database",
        "OrvoSdk: Database initialized",
        "OrvoSdk: Initializing AppProperty",
        "OrvoSdk: Migration failed",
        "OrvoSdk: AppProperty initialized",
        "OrvoSdk: Refreshing OrvoSettings",
        "fake: settings",
        "OrvoSdk: OrvoSettings refreshed",
        "OrvoSdk: OrvoSdk instance created",
        "OrvoSdk: Calling DispatchInitializeSync",
        "OrvoSdk.DispatchInitializeSync: Starting",
        "OrvoSdk.DispatchInitializeSync: Calling RemoteConfigManager.Prepare",
        "fake: rc.prepare",
        "OrvoSdk.DispatchInitializeSync: RemoteConfigManager.Prepare completed",
        "OrvoSdk.DispatchInitializeSync: Calling OrvoAnalytics.Prepare",
        "fake: analytics.prepare",
        "OrvoSdk.DispatchInitializeSync: OrvoAnalytics.Prepare completed",
        "OrvoSdk.DispatchInitializeSync: Calling AdsManager.Prepare",
        "fake: ads.prepare",
        "OrvoSdk.DispatchInitializeSync: AdsManager.Prepare completed",
        "OrvoSdk.DispatchInitializeSync: Calling AccountManager.Prepare",
        "fake: account.prepare",
        "OrvoSdk.DispatchInitializeSync: AccountManager.Prepare completed",
        "OrvoSdk.DispatchInitializeSync: Calling _orvoRoot.DispatchSyncInitialize",
        "fake: root.sync",
        "OrvoSdk.DispatchInitializeSync: _orvoRoot.DispatchSyncInitialize completed",
        "OrvoSdk.DispatchInitializeSync: Completed successfully",
        "OrvoSdk: DispatchInitializeSync completed",
        "OrvoSdk: Calling DispatchInitializeAsync",
        "OrvoSdk.DispatchInitializeAsync: Starting",
        "OrvoSdk.DispatchInitializeAsync: Calling InitializeCommon",
        "fake: network",
        "OrvoSdk.DispatchInitializeAsync: Calling InitializeRemoteConfig",
        "fake: rc.init",
        "OrvoSdk.DispatchInitializeAsync: Calling InitializeFirebaseMessaging",
        "fake: messaging",
        "OrvoSdk.DispatchInitializeAsync: Calling InitializeAnalytics",
        "fake: analytics.init",
        "OrvoSdk.DispatchInitializeAsync: Calling InitializeFinancial",
        "fake: financial",
        "OrvoSdk.DispatchInitializeAsync: Calling InitializeAccount",
        "fake: account.init",
        "OrvoSdk.DispatchInitializeAsync: Calling InitializeAds",
        "fake: ads.init",
        "OrvoSdk.DispatchInitializeSync: Calling ConsentManager.Prepare",
        "fake: consent.init",
        "OrvoSdk.DispatchInitializeSync: Calling InitializeNotification",
        "InitNotification",
        "fake: notification",
        "InitNotification completed",
        "OrvoSdk.DispatchInitializeAsync: Calling _orvoRoot.DispatchAsyncInitialize",
        "fake: root.async",
        "OrvoSdk: DispatchInitializeAsync called",
        "[SDK] --- start consent ---",
        "fake: consent.request",
        "[SDK] --- consent status: Obtained",
        "OrvoSdk: DispatchRequestConsents called",
        "fake: notification.check False",
        "[SDK] --- check notification status: granted",
        "OrvoSdk: DispatchRequestCheckNotificationStatus called",
        "fake: initialized",
    };

    [Fact]
    public void Start_up_runs_every_step_in_order_and_a_throwing_migration_does_not_stop_it()
    {
        FakeManagers();
        var env = Env(protocol: new Protocol { Migration = new ThrowingMigration() }, root: new Root(Call));
        // Creating the instance ahead of Initialize lets the test subscribe before the start-up
        // runs; Initialize then goes on with this same instance.
        var sdk = OrvoSdk.EnsureCreated(env.AppSpec, env.Protocol, env.Root);
        // The observable first delivers its current value, false; the filter drops it, so only the
        // change to true is noted.
        sdk.ObservableInitialized.Where(static v => v).Subscribe(_ => Call("initialized"));

        Run(OrvoSdk.Initialize(env));

        var known = new HashSet<string>(Order);
        // Messages outside the expected list are filtered out, so new log lines do no harm.
        // Repeats stay in, so a step that runs twice, is missing or moves still fails.
        Assert.Equal(Order, Messages().Where(known.Contains));
        Assert.True(sdk.IsInitialized);
    }

    private sealed class ProfiledSpec(ProductProfile profile) : AppSpec("Test", "qa", new AppDetails(), new Deployment(), null, profile, null);

    [Fact]
    public void The_purchases_start_with_the_product_profile_s_manifest_builders()
    {
        FakeManagers();
        var hint = new ProductId("kstl.a.iap.hint1", TransactionAttribute.Consumable);
        // The builder answers with a "hint" manifest for this one product and with the empty
        // manifest for others, so the category tells whether this builder was asked.
        var profile = new ProductProfile(new HashSet<ProductId> { hint }, null, null, null, null,
            new List<ManifestBuilder> { intent => intent.ProductId.Equals(hint) ? new Manifest("hint", null, null) : Manifest.Empty }, null);
        string? category = null;
        // Set after FakeManagers, which would overwrite it. The lambda runs at the moment the
        // purchases are started, so it proves the builders are in place by then; if the step never
        // ran, category would stay null and the assertion would fail.
        OrvoSdk.Steps.FinancialInitialize = () => category = ManifestManager.Instance.CreateManifest(hint.CreateIntent("shop")).Category;

        Run(OrvoSdk.Initialize(Env(new ProfiledSpec(profile))));

        Assert.Equal("hint", category);
    }

    [Theory]
    [InlineData("rc.prepare")]
    [InlineData("account.prepare")]
    [InlineData("root.sync")]
    public void A_failing_preparation_fails_the_start_up_before_the_asynchronous_phase(string failing)
    {
        FakeManagers(failing);
        var env = Env(root: new Root(Call, throws: failing == "root.sync"));
        var start = OrvoSdk.Initialize(env);
        // Stepped directly and not through Run, which would rethrow the expected failure here.
        StepUntil(() => start.IsCompleted, "the start-up");

        // GetResult rethrows the step's own exception, where Wait or Result would wrap it in an
        // AggregateException.
        Assert.Equal(failing + " broke", Assert.Throws<InvalidOperationException>(() => start.GetAwaiter().GetResult()).Message);
        // The instance exists although the start-up failed, because it is created before the
        // preparations run.
        Assert.False(OrvoSdk.Instance!.IsInitialized);
        // "network" is the first step of the asynchronous phase, so its absence shows that the
        // phase was never entered. The two checks after it cover the phase's end and the consent
        // request that follows.
        Assert.DoesNotContain("network", _calls);
        Assert.DoesNotContain("root.async", _calls);
        Assert.DoesNotContain("consent.request", _calls);
        // Maps the fake's name to the one the SDK logs. For "rc.prepare" the expected line ends in
        // "RemoteConfigManager.Prepare failed, start-up ends: rc.prepare broke".
        var step = failing switch { "rc.prepare" => "RemoteConfigManager.Prepare", "account.prepare" => "AccountManager.Prepare", _ => "_orvoRoot.DispatchSyncInitialize" };
        Assert.Contains("OrvoSdk.DispatchInitializeSync: " + step + " failed, start-up ends: " + failing + " broke", Messages());
    }

    [Fact]
    public void A_second_start_up_keeps_the_first_instance_and_repeats_the_rest()
    {
        FakeManagers();
        Run(OrvoSdk.Initialize(Env(new Spec(name: "First"))));
        var first = OrvoSdk.Instance;
        Run(OrvoSdk.Initialize(Env(new Spec(name: "Second"))));

        Assert.Same(first, OrvoSdk.Instance);
        Assert.Equal("First", OrvoSdk.Instance!.AppName);
        Assert.Equal(2, _calls.Count(c => c == "rc.prepare"));
        // Env supplies a plain OrvoRoot here, which notes nothing, so "root.async" counts 0 and
        // the sum of 2 comes from "network" running once per start-up.
        Assert.Equal(2, _calls.Count(c => c == "root.async") + _calls.Count(c => c == "network"));
    }

    [Fact]
    public void A_consent_request_that_fails_unwatched_becomes_a_consent_crash_record()
    {
        FakeManagers();
        // Assigned after FakeManagers so that it replaces the fake that succeeds. The start-up
        // does not await this task's outcome, which is why Run below returns without throwing.
        OrvoSdk.Steps.RequestConsents = () => Task.FromException<string>(new InvalidOperationException("consent form broke"));
        var protocol = new Protocol();
        Run(OrvoSdk.Initialize(Env(protocol: protocol)));
        // The record may arrive after the start-up has completed, so more frames are stepped. The
        // monitor adds under a lock on this same list, and the reader takes it too.
        StepUntil(() => { lock (protocol.Crashes) return protocol.Crashes.Count > 0; }, "the crash record");

        Assert.True(OrvoSdk.Instance!.IsInitialized);
        var crash = Assert.Single(protocol.Crashes);
        Assert.Same(CrashType.Consent, crash.Type);
        Assert.Equal("consent form broke", crash.Cause!.Message);
    }

    /// <summary>
    /// Steps frames until the task is done instead of blocking on it, because a blocked main thread
    /// would step no frames for the continuations that wait for one. GetResult then rethrows a
    /// failure, so a broken start-up fails the test with its own exception.
    /// </summary>
    private static void Run(Task task)
    {
        StepUntil(() => task.IsCompleted, "the task");
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_database_from_a_newer_build_is_left_as_it_is_and_the_start_up_still_completes()
    {
        FakeManagers();
        var path = Path.Combine(DataDir, "orvosdk", "orvo.db");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Without pooling, disposing the connection really closes the file; a pooled connection
        // would keep it open while the SDK starts.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            db.Open();
            using var write = db.CreateCommand();
            // Version 9 lies above the version 2 that this build gives a fresh database, which is
            // what marks the file as newer. The row is there to show that the data survives.
            write.CommandText = "CREATE TABLE properties (k TEXT PRIMARY KEY, v TEXT); INSERT INTO properties VALUES ('orvo@device_id', 'd'); PRAGMA user_version = 9;";
            write.ExecuteNonQuery();
        }
        var env = Env();
        var sdk = OrvoSdk.EnsureCreated(env.AppSpec, env.Protocol, env.Root);

        Run(OrvoSdk.Initialize(env));

        Assert.True(sdk.IsInitialized);
        // Opened read-only so that the check itself cannot change what it inspects.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            db.Open();
            using var read = db.CreateCommand();
            // Joins the stored value and the schema version into one text, 'd' and 9 giving "d 9",
            // so a change to either fails the single assertion.
            read.CommandText = "SELECT (SELECT v FROM properties WHERE k = 'orvo@device_id') || ' ' || (SELECT user_version FROM pragma_user_version)";
            Assert.Equal("d 9", read.ExecuteScalar());
        }
        Assert.Contains(Messages(), m => m.Contains(path + " is at version 9, written by a newer build", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_fresh_data_folder_the_start_up_makes_the_database_the_first_getter_and_a_push_token()
    {
        // FakeManagers is not called, so the real managers run, and these entries are the values
        // expected back from the remote config getter. The number is a long to match GetLong.
        var spec = new Spec(remote: new RemoteConfigSpec(new Dictionary<string, object?> { ["greeting"] = "hello", ["lives"] = 3L }, null));
        var onMain = new List<bool>();
        var env = Env(spec);
        // Stores true only for a true value delivered on the main thread. The expected false, true
        // is the current value on subscribing and then one change; a change delivered on a worker
        // thread would be stored as false and fail.
        OrvoSdk.EnsureCreated(env.AppSpec, env.Protocol, env.Root).ObservableInitialized.Subscribe(v => onMain.Add(v && FrameTask.IsMainThread));
        Run(OrvoSdk.Initialize(env));

        Assert.Equal(new[] { false, true }, onMain);
        var path = Path.Combine(DataDir, "orvosdk", "orvo.db");
        Assert.True(File.Exists(path), path);
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            db.Open();
            using var version = db.CreateCommand();
            version.CommandText = "PRAGMA user_version";
            // SQLite integers are read as Int64, so the expected numbers must be long literals; an
            // int 2 would not equal the boxed result.
            Assert.Equal(2L, version.ExecuteScalar());
            using var table = db.CreateCommand();
            table.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'properties'";
            Assert.Equal(1L, table.ExecuteScalar());
        }
        Assert.True(AppProperty.IsInitialized);

        var getter = RemoteConfigManager.Instance.CurrentGetter;
        Assert.True(getter.IsActive);
        Assert.Equal("hello", getter.GetString("greeting"));
        Assert.Equal(3L, getter.GetLong("lives"));

        // The start-up can complete before the token arrives, so further frames are stepped for
        // it.
        StepUntil(() => FirebaseMessagingManager.Instance.FcmToken.Length > 0, "the push token");
        Assert.True(FirebaseMessagingManager.Instance.Initialized);
    }

    [Fact]
    public void A_database_that_cannot_be_opened_is_reported_as_crash_records_and_start_up_completes()
    {
        // A folder where the database file belongs: SQLite cannot open it.
        Directory.CreateDirectory(Path.Combine(DataDir, OrvoDatabase.FolderName, "orvo.db"));
        var protocol = new Protocol();
        Run(OrvoSdk.Initialize(Env(protocol: protocol)));
        // The currency's record can come later than the end of the start-up, so it is awaited
        // separately. It follows from the same cause: its message says that the database is not
        // open.
        StepUntil(() => { lock (protocol.Crashes) return protocol.Crashes.Any(c => c.Type == CrashType.Igc); }, "the currency's crash record");

        Assert.True(OrvoSdk.Instance!.IsInitialized);
        Assert.False(OrvoDatabase.Instance.IsOpen);
        lock (protocol.Crashes)
        {
            // Single also checks that the failed opening is reported once and not again by later
            // users of the database.
            var database = Assert.Single(protocol.Crashes, c => c.Type == CrashType.Database);
            Assert.StartsWith("PrepareDatabase failed!!! open_failed", database.Message);
            Assert.Contains("is not open", protocol.Crashes.Single(c => c.Type == CrashType.Igc).Message);
        }
        // The failure has to reach the app through crash records alone, with nothing logged at
        // exception level.
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Level == LogLevel.Exception);
    }

    /// <summary>
    /// The second value is simulated seconds, set a little beyond the time the SDK waits: 31 for
    /// the 30 s named in the token message.
    /// </summary>
    [Theory]
    [InlineData("checkDependencies", 11f, "Firebase dependencies check failed")]
    [InlineData("activate", 11f, "Unable to fetch remote config. Cached or default values will be used!")]
    [InlineData("getToken", 31f, "fetchToken error! [Cloud] getToken gave no answer within 30 s")]
    public void A_cloud_call_that_never_answers_is_given_up_after_its_limit_and_start_up_completes(string operation, float limit, string reported)
    {
        // Options is the object the installed cloud was built with, so no restart is needed. It
        // must be set before PrepareEnv, which already makes the dependency check.
        Options.Fail(operation, hang: true);
        var env = Env();
        var prepare = OrvoSdk.PrepareEnv();
        // Time advances only in the phase whose call hangs, and stands still elsewhere so that no
        // other limit runs out. At 31 / 20 = 1.55 s per frame, 19 frames make 29.45 s and the 20th
        // passes 30 s.
        StepUntil(() => prepare.IsCompleted, "the dependency check", dt: operation == "checkDependencies" ? limit / 20 : 0);
        var init = OrvoSdk.Initialize(env);
        StepUntil(() => init.IsCompleted, "the start-up", dt: operation == "activate" ? limit / 20 : 0);
        Run(init);
        // The token is fetched outside the awaited start-up, so its time has to pass here. In the
        // other rows a token must still arrive, which shows that one silent service does not hold
        // up the next.
        if (operation == "getToken") StepUntil(() => Messages().Contains(reported), "the token failure", dt: limit / 20);
        else StepUntil(() => FirebaseMessagingManager.Instance.FcmToken.Length > 0, "the push token");

        Assert.True(OrvoSdk.Instance!.IsInitialized);
        Assert.Contains(reported, Messages());
        // The token is empty exactly when getToken was the call that hung.
        Assert.Equal(operation == "getToken", FirebaseMessagingManager.Instance.FcmToken.Length == 0);
    }

    /// <summary>
    /// Levels 0 to 4 are logged unchanged; 7 lies outside them and is logged at 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(7, 3)]
    public void A_crash_record_goes_to_the_monitor_and_is_logged_at_its_level(int level, int logged)
    {
        var protocol = new Protocol();
        var env = Env(protocol: protocol);
        // Creating the instance is enough for the monitor to be reached; no Initialize is needed.
        OrvoSdk.EnsureCreated(env.AppSpec, env.Protocol, env.Root);
        var record = new CrashRecord(CrashType.Messaging, null, "level " + level, level);

        OrvoSdk.CrashCaptured(record);

        Assert.Same(record, Assert.Single(protocol.Crashes));
        // RecordedLevel gives -1 when no such message was logged, so this also fails if the record
        // reached only the monitor.
        Assert.Equal(logged, RecordedLevel("level " + level));
        // The log's tag is the name of the crash type. The class is written with its namespace
        // because this file does not import it; SDK is found through the enclosing Orvo namespace.
        Assert.Equal("Messaging", SDK.Framework.Utils.Log.Log.LatestLogRecords.Last(r => r.Message == "level " + level).Tag);
    }

    [Fact]
    public void Without_an_instance_a_crash_record_is_only_logged()
    {
        // No message is given, so the cause's text "slow" becomes the one looked up below, and Api
        // records carry level 3.
        OrvoSdk.CrashCaptured(CrashRecord.Api(new TimeoutException("slow"), null));
        Assert.Null(OrvoSdk.Instance);
        Assert.Equal(3, RecordedLevel("slow"));
    }
}
