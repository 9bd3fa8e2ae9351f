using System.Text.RegularExpressions;

namespace Architecture.Tests;

/// <summary>Every environment setting the code reads is named in the settings table (docs/settings.md).</summary>
public class SettingsTableTests
{
    // A name as code spells it; one ending in "_" is a family named in a comment ("the KESTROLAN_STORE_* settings").
    static readonly Regex Setting = new(@"KESTROLAN_[A-Z0-9_]*[A-Z0-9](?![A-Z0-9_*])", RegexOptions.Compiled);

    static readonly string[] CodeFolders = ["engine", "platform", "velk", "tiller", "orvo", "game", "desktop", "bench", "tests"];

    [Fact]
    public void Every_setting_the_code_reads_is_in_the_table()
    {
        var table = File.ReadAllText(Path.Combine(SourceMap.RepoRoot, "docs", "settings.md"));
        var named = Setting.Matches(table).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);
        var read = CodeFolders
            .SelectMany(SourceMap.SourceFiles)
            .SelectMany(f => Setting.Matches(File.ReadAllText(Path.Combine(SourceMap.RepoRoot, f))).Select(m => (Name: m.Value, File: f)))
            .ToList();
        Assert.NotEmpty(read);
        var missing = read.Where(r => !named.Contains(r.Name)).GroupBy(r => r.Name)
            .Select(g => $"{g.Key} ({g.First().File})").Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "settings the code reads that docs/settings.md does not name: " + string.Join(", ", missing));
    }
}
