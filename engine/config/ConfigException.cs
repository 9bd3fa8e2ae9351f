namespace Engine.Config;

/// <summary>
/// A config table that cannot be read. Names the table, the row (0-based position in the file, -1 for the
/// table as a whole) and the field, so a bad data file can be found at once.
/// </summary>
public sealed class ConfigException : Exception
{
    public ConfigException(string table, int row, string? field, string problem, Exception? inner = null)
        : base(Format(table, row, field, problem), inner)
    {
        Table = table;
        Row = row;
        Field = field;
        Problem = problem;
    }

    public string Table { get; }
    public int Row { get; }
    public string? Field { get; }
    public string Problem { get; }

    private static string Format(string table, int row, string? field, string problem)
    {
        var where = $"[Config] table '{table}'";
        if (row >= 0) where += $" row {row}";
        if (!string.IsNullOrEmpty(field)) where += $" field '{field}'";
        return where + ": " + problem;
    }
}
