/*
 * Runs the save module's usage example as a component and judges it by its log messages, the files
 * it writes and the stored preferences. One test lets the startup sequence finish, including its
 * asynchronous part; the other calls the clearing commands by hand.
 */
using Engine;
using Velk.SaveModule;
using Velk.SaveModule.Examples;
using Velk.Tests.Save;

namespace Velk.Tests.Examples;

public class SaveExampleTests : SaveFixture
{
    /// <summary>
    /// Takes a new snapshot on each read, so the polling condition below sees messages logged since
    /// the last poll.
    /// </summary>
    private string[] Info => LogMessages(LogLevel.Info).ToArray();

    [Fact]
    public void Starting_the_example_runs_the_three_examples()
    {
        new GameObject("Example").AddComponent<SaveSystemUsageExample>();
        Step();
        // The asynchronous load reports last, so waiting for its message means both files can be
        // checked afterwards.
        Await(() => FrameTask.WaitUntil(() => Info.Contains("异步加载成功 - Score: 200")));

        Assert.True(File.Exists(FileOf("PlayerData")));
        Assert.True(File.Exists(FileOf("AsyncData")));
        string[] expected =
        [
            "=== 示例1: 基本保存和加载 ===",
            "保存结果: True",
            "加载成功 - Score: 100, Name: TestPlayer, Level: 5",
            "数据是否存在: True",
            "保存结果: True",
            "加载成功 - Level: 10, Name: ExamplePlayer, Exp: 5000, Gold: 1000, VIP: True",
            "=== 示例4: 异步操作 ===",
            "异步保存结果: True",
            "异步加载成功 - Score: 200",
        ];
        // Drops unrelated messages but keeps order and repeats: "保存结果: True" has to appear exactly
        // twice, at its two places.
        Assert.Equal(expected, Info.Where(expected.Contains));
        Assert.Equal(10, DBManager.Instance.Get<PlayerDataExample>()!.Level);
    }

    [Fact]
    public void Clear_commands_remove_the_module_data()
    {
        var example = new GameObject("Example").AddComponent<SaveSystemUsageExample>();
        Step(5);
        // Messages logged during startup must not satisfy the assertions on the commands below.
        Logs.Clear();

        example.TestClearPlayerPrefsCache();
        example.TestClearJsonCache();
        example.DeleteTestData();

        Assert.Contains("修改数据 - ExampleData.Number = 888 (已保存到 PlayerPrefs)", Info);
        Assert.Contains("PlayerPrefs 中是否存在 ExampleData: True", Info);
        Assert.Contains("清除后 PlayerPrefs 中是否存在 ExampleData: False (应该为 false)", Info);
        Assert.Contains("修改数据 - Level: 777, Name: JsonCache测试 (已保存到 Json)", Info);
        Assert.Contains("清除后 Json 文件中是否存在 PlayerDataExample: False (应该为 false)", Info);
        Assert.Contains("删除数据结果: True", Info);
        // Looks into the stores directly, where the assertions above only read what the example
        // reported.
        Assert.False(Prefs.HasKey("SaveData_GameSetting"));
        Assert.False(File.Exists(FileOf("PlayerData")));
    }
}
