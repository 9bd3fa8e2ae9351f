/*
 * Damages the state file that DesktopCloud keeps and checks the recovery. One instance writes a
 * good state, DamagedFiles overwrites it in the way the case names, and a second instance must set
 * the damaged file aside and make a new installation id. A third instance then proves that the new
 * id was saved.
 */
using Engine;
using Kestrolan.Fixtures;
using Platform.Cloud;

namespace Platform.Tests.Cloud;

/// <summary>The cloud stand-in's kept state when it turns up damaged.</summary>
public sealed class CloudDamagedStateTests : EngineTest
{
    public static readonly TheoryData<string> Damage = DamagedFiles.Kinds;

    private static T Await<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_state_is_kept_aside_and_the_back_end_starts_afresh(string damage)
    {
        var options = new CloudOptions { DelayMs = 0, StateDir = Path.Combine(DataDir, "cloud") };
        var first = Await(new DesktopCloud(options).GetAppInstanceIdAsync());
        var state = Path.Combine(options.StateDir, DesktopCloud.StateFileName);
        // Nulls where values belong are no state either.
        var bytes = DamagedFiles.Write(state, damage, File.ReadAllText(state), "{\"InstallationId\":null,\"PushToken\":null,\"Active\":null}");

        var again = new DesktopCloud(options);
        var id = Await(again.GetAppInstanceIdAsync());
        Assert.NotEqual(first, id);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Exactly one copy is kept, byte for byte what was written, so the damaged content stays
        // available for inspection.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(DamagedFiles.KeptCopiesOf(state))));
        Assert.True(Logged(LogLevel.Warning, "[DesktopCloud] the kept state in " + state + " is damaged"));
        Assert.Equal(id, Await(new DesktopCloud(options).GetAppInstanceIdAsync()));
    }
}
