/*
 * Times a save and a load of one progress record through SaveManager, once per storage type. Setup
 * fills the record, points the data folder at a fresh temp directory and stores the record both
 * ways, so the load benchmarks have something to read. Cleanup deletes that directory.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Velk.SaveModule;

namespace Kestrolan.Bench.Velk;

/// <summary>A progress record of the game's shape: level lists and per-level counters keyed by level path.</summary>
public class BenchGameData : BaseSaveDataSO
{
    public static StorageType StorageType = StorageType.PlayerPrefs;

    public int CurrentLevel { get; set; }
    public int HighestLevel { get; set; }
    public List<int> UnlockedLevels { get; set; } = new();
    public List<int> PassedLevels { get; set; } = new();
    public Dictionary<string, int> LevelPlayCounts { get; set; } = new();
    public Dictionary<string, int> LevelReviveCounts { get; set; } = new();
    public Dictionary<string, int> LevelSuccessCounts { get; set; } = new();
    public Dictionary<string, long> LevelPlayTimes { get; set; } = new();
    public int RunCount { get; set; }
}

/// <summary>Saving and loading a 500-level progress record, in the preference store and as a file.</summary>
[MemoryDiagnoser]
public class SaveBench
{
    private readonly BenchGameData _data = new();
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kestrolan-bench-" + Guid.NewGuid().ToString("N"));
        // Set before the first SaveManager call below, so that the record goes to the temp folder
        // and not among real game data.
        Environment.SetEnvironmentVariable(Application.DataDirVariable, _dir);
        LogConsole.EchoToStdErr = false;
        for (var i = 1; i <= 500; i++)
        {
            // Keys run from "10001" to "10500", all five characters long, and each level gets an
            // entry in all four dictionaries.
            var path = (10000 + i).ToString();
            _data.UnlockedLevels.Add(i);
            _data.PassedLevels.Add(i);
            // The remainders vary the counters: level 500 gets 7 plays, 2 revives, 0 successes and
            // a play time of 30,000,000.
            _data.LevelPlayCounts[path] = i % 17;
            _data.LevelReviveCounts[path] = i % 3;
            _data.LevelSuccessCounts[path] = i % 5;
            _data.LevelPlayTimes[path] = 60_000L * i;
        }
        _data.CurrentLevel = _data.HighestLevel = 500;
        SaveManager.Instance.Initialize();
        SaveManager.Instance.Save("BenchGameData", _data, StorageType.PlayerPrefs);
        SaveManager.Instance.Save("BenchGameData", _data, StorageType.Json);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // finished run; other exceptions still pass through.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public bool SavePrefs() => SaveManager.Instance.Save("BenchGameData", _data, StorageType.PlayerPrefs);

    [Benchmark]
    public int LoadPrefs() => SaveManager.Instance.Load<BenchGameData>("BenchGameData", StorageType.PlayerPrefs).CurrentLevel;

    [Benchmark]
    public bool SaveJsonFile() => SaveManager.Instance.Save("BenchGameData", _data, StorageType.Json);

    [Benchmark]
    public int LoadJsonFile() => SaveManager.Instance.Load<BenchGameData>("BenchGameData", StorageType.Json).CurrentLevel;
}
