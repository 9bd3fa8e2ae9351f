using System.Text.RegularExpressions;
using Orvo.SDK.Framework.Core;
using Orvo.SDK.Framework.Utils.Log;
using Platform.Cloud;

namespace Orvo.Tests.Startup;

/// <summary>
/// Base of the start-up tests: the engine's context current, a cloud back end without delay whose state lives in
/// this test's data folder, and a small specification and protocol to start the SDK with.
/// </summary>
public abstract class SdkTest : OrvoTest
{
    protected SdkTest()
    {
        UseEngineContext();
        Cloud = DesktopCloud.Install(new DesktopCloud(Options));
    }

    protected CloudOptions Options { get; } = new() { DelayMs = 0 };

    protected DesktopCloud Cloud { get; private set; }

    /// <summary>Replaces the back end (same data folder), as a restart of the app would.</summary>
    protected DesktopCloud Restart(CloudOptions? options = null) => Cloud = DesktopCloud.Install(new DesktopCloud(options ?? Options));

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds. By default the clocks stand still (dt 0), so the
    /// time limits on the cloud's answers, which come from worker threads, cannot run out on a slow machine;
    /// tests that need time to pass say how much per frame.
    /// </summary>
    protected static new void StepUntil(Func<bool> condition, string what = "the condition", float dt = 0f) => OrvoTest.StepUntil(condition, what, dt);

    internal sealed class Spec(IDeployment? deployment = null, IRemoteConfigSpec? remote = null, string name = "Test")
        : AppSpec(name, "qa", new AppDetails(), deployment ?? new Deployment(), null, null, remote);

    internal sealed class Protocol : IOrvoSdkProtocol
    {
        public readonly List<CrashRecord> Crashes = new();
        public MigrationDelegate? Migration;

        public IGameAttributeDelegate? GameAttributeDelegate => null;
        public IAccountAuthDelegate? AccountAuthDelegate => null;
        public IAdsSpecDelegate? AdsSpecDelegate => null;
        public IAnalyticsDelegate? AnalyticsDelegate => null;
        public MigrationDelegate? MigrationDelegate => Migration;
        public ICrashMonitor? CrashMonitor => new Monitor(Crashes);

        private sealed class Monitor(List<CrashRecord> into) : ICrashMonitor
        {
            public void OnCrashCaptured(CrashRecord record)
            {
                lock (into) into.Add(record);
            }
        }
    }

    internal static AppEnv Env(AppSpec? spec = null, IOrvoSdkProtocol? protocol = null, OrvoRoot? root = null)
        => new(spec ?? new Spec(), protocol ?? new Protocol(), root ?? new OrvoRoot(null, 0));

    private static readonly Regex SdkLine = new(@"^\[[^\]]*\] \[[^\]]*\] \[[^\]]*\] \[[^\]]*\] (.*)$", RegexOptions.Singleline);

    /// <summary>Every logged message without the SDK log's prefix and without a trailing thread id.</summary>
    protected List<string> Messages()
    {
        lock (Logs)
            return Logs.Select(l => SdkLine.Match(l.Message) is { Success: true } m ? m.Groups[1].Value : l.Message)
                .Select(m => Regex.Replace(m.Split('\n')[0], @" \d+$", ""))
                .ToList();
    }

    /// <summary>The level the SDK log recorded <paramref name="message"/> at, or -1.</summary>
    protected static int RecordedLevel(string message) => Log.LatestLogRecords.LastOrDefault(r => r.Message == message)?.Level ?? -1;
}
