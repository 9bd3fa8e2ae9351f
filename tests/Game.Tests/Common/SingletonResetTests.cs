/*
 * Checks that an engine reset makes singletons forget their instance, for four generic bases and
 * three managers. One theory runs once per entry of a table that maps a name to a function reading
 * that singleton's Instance.
 */
using Engine;
using Kestrolan.Fixtures;
using Velk.SaveModule;
using Velk.UI;

namespace Game.Tests.Common;

public sealed class PlainGameProbe : Game.Common.Singleton<PlainGameProbe>;

public sealed class PlainTillerProbe : Tiller.Singleton<PlainTillerProbe>;

public sealed class TillerSceneProbe : Tiller.MonoSingleton<TillerSceneProbe>;

public sealed class GameSceneProbe : Game.Common.MonoSingleton<GameSceneProbe>;

/// <summary>Every singleton base and the managers built on them start afresh after an engine reset.</summary>
public sealed class SingletonResetTests : EngineTest
{
    /// <summary>
    /// Holds functions rather than objects, so that each call reads Instance afresh; stored
    /// instances would compare equal even after a reset.
    /// </summary>
    private static readonly Dictionary<string, Func<object?>> Instances = new()
    {
        ["Game.Common.Singleton"] = () => PlainGameProbe.Instance,
        ["Game.Common.MonoSingleton"] = () => GameSceneProbe.Instance,
        ["Tiller.Singleton"] = () => PlainTillerProbe.Instance,
        ["Tiller.MonoSingleton"] = () => TillerSceneProbe.Instance,
        ["DBManager"] = () => DBManager.Instance,
        ["SaveManager"] = () => SaveManager.Instance,
        ["UIManager"] = () => UIManager.Instance,
    };

    /// <summary>
    /// Passes only the string keys as theory data, and the test looks the function up again by key.
    /// </summary>
    public static TheoryData<string> Kinds() => new(Instances.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_engine_reset_forgets_the_instance(string kind)
    {
        var before = Instances[kind]();
        Assert.NotNull(before);
        // Two reads must agree first; otherwise a property that built a new object on every read
        // would also pass the final check.
        Assert.Same(before, Instances[kind]());

        EngineLoop.Reset();

        var after = Instances[kind]();
        Assert.NotNull(after);
        Assert.NotSame(before, after);
    }
}
