using Engine;
using Game.Play;
using Game.Services;
using Game.Tests.Play;
using Kestrolan.Fixtures;
using Orvo.SDK.Framework.Core.Account;
using Orvo.SDK.Framework.Core.Analytics;
using Orvo.SDK.Framework.Core.Api;
using Orvo.SDK.Framework.Core.Financial.Iap;
using Orvo.SDK.Framework.Utils.Extensions;
using Platform.Plugins;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Game.Tests.Services;

/// <summary>
/// A whole session (boot, sign-in against a loopback account server, a level played, a pack bought) and then every
/// log record, console line and log file of the data folder, scanned for the identifiers the session made.
/// </summary>
public sealed class IdsInLogsTests : PlayTestBase
{
    private readonly LoopbackAccountServer _server;
    private readonly string? _previousHost = Environment.GetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable);
    private readonly string? _previousPurchase = Environment.GetEnvironmentVariable(Platform.Store.StoreSetting.PurchaseVariable);

    public IdsInLogsTests()
    {
        UseEngineContext();
        _server = LoopbackAccountServer.StartAsync().GetAwaiter().GetResult();
        _server.AppId = "kestrolan";
        Environment.SetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable, _server.Host);
        Environment.SetEnvironmentVariable(Platform.Store.StoreSetting.PurchaseVariable, "buy");
    }

    public override void Dispose()
    {
        base.Dispose();
        Environment.SetEnvironmentVariable(OrvoSaaSApiBuilder.ReleaseHostVariable, _previousHost);
        Environment.SetEnvironmentVariable(Platform.Store.StoreSetting.PurchaseVariable, _previousPurchase);
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Fact]
    public void No_identifier_of_the_session_reaches_a_log_record_a_console_line_or_a_log_file_in_the_clear()
    {
        Boot();
        Pump(() => AccountDataStore.Instance.User != null, 30, "the sign-in");
        var known = () => OrvoAnalytics.Instance.UserIdentification;
        Pump(() => known().AppsflyerId is { Length: >= 8 } && known().GpsAdId is { Length: >= 8 } && known().FirebaseAppInstanceId is { Length: >= 8 }, 30, "the ids");
        Pump(() => IapManager.Instance.LoadedProductDetails.Count > 0, 30, "the store's details");
        EnterCurrentLevel();
        StepSeconds(1f);
        var answers = new List<bool>();
        GameManager.Instance!.Purchase!.Purchase("hint1", "store", (_, success) => answers.Add(success));
        Pump(() => answers.Count == 1, 30, "the purchase");
        StepSeconds(3f);
        Assert.Equal([true], answers);

        var ids = new Dictionary<string, string>
        {
            ["advertising id"] = File.ReadAllText(Path.Combine(DataDir, DesktopSystemClasses.AdvertisingIdFileName)).Trim(),
            ["SDK device id"] = OrvoAnalytics.Instance.DeviceId,
            ["installation id"] = Application.deviceUniqueIdentifier,
            ["attribution id"] = known().AppsflyerId!,
            ["Android id"] = DesktopDeviceFacts.AndroidId,
            ["cloud instance id"] = known().FirebaseAppInstanceId!,
        };
        foreach (var (name, value) in ids) Assert.True(value.Length >= 8, name + " was not made: '" + value + "'");
        Assert.Equal(ids["advertising id"], known().GpsAdId);

        string[] console;
        lock (Logs) console = Logs.Select(l => l.Message + (l.Exception != null ? "\n" + l.Exception : "")).ToArray();
        var records = SdkLog.DumpRecords(null).Select(r => r.Message).ToArray();
        var files = Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories).Where(IsLogFile).ToArray();
        Assert.NotEmpty(files);
        var leaks = new List<string>();
        foreach (var (name, value) in ids)
        {
            foreach (var line in console.Where(l => l.Contains(value, StringComparison.Ordinal))) leaks.Add($"{name} on the console: {line}");
            foreach (var line in records.Where(l => l.Contains(value, StringComparison.Ordinal))) leaks.Add($"{name} in a record: {line}");
            foreach (var file in files)
                foreach (var line in File.ReadLines(file).Where(l => l.Contains(value, StringComparison.Ordinal)))
                    leaks.Add($"{name} in {Path.GetRelativePath(DataDir, file)}: {line}");
        }
        Assert.True(leaks.Count == 0, string.Join("\n", leaks.Distinct().Take(40)));
        // The masked forms are there: the scan looked at lines that speak of the ids.
        Assert.Contains(records, r => r.Contains("SetUserProperty: [device_id, " + ids["SDK device id"].ToSecretString(SdkLog.VisibleIdChars) + "]", StringComparison.Ordinal));
        // Masking is the log's: the server got the ids whole. The advertising id may come after the first report was
        // built; the report it triggers is skipped while that one is still on its way (the next change or start
        // sends it), so a report holds it whole or not yet.
        var device = _server.Devices[^1];
        Assert.Equal(ids["Android id"], (string?)device["androidId"]);
        Assert.Equal(ids["SDK device id"], (string?)device["deviceId"]);
        foreach (var report in _server.Devices)
            Assert.Contains((string?)report["gpsAdid"], new[] { "", ids["advertising id"] });
        Assert.Contains("androidId=" + ids["Android id"], _server.Requests[^1].DeviceInfo);
    }

    // Log files, the analytics journal and crash reports: what a device keeps of its log lines. Saved data (the
    // databases, the preference store, the stand-ins' id and state files) holds the ids by right.
    private static bool IsLogFile(string path)
    {
        var name = Path.GetFileName(path);
        return name.EndsWith(".log", StringComparison.OrdinalIgnoreCase) || path.Contains(DesktopOfflineLog.FolderName, StringComparison.Ordinal)
            || name.Contains("journal", StringComparison.OrdinalIgnoreCase);
    }
}
