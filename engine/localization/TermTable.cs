using System.Text;

namespace Engine.Localization;

/// <summary>
/// Terms per language, read from our CSV table: a header "Key,en,zh-CN,..." (one column per language code),
/// then one row per term. Fields may be quoted ("..." with "" for a quote) and then hold commas and line breaks.
/// An empty cell means the language has no text for the term.
/// </summary>
public sealed class TermTable
{
    private readonly Dictionary<string, string?[]> _rows = new(StringComparer.Ordinal);

    private TermTable(string[] languages) => Languages = languages;

    /// <summary>The language codes of the columns, in order.</summary>
    public IReadOnlyList<string> Languages { get; }

    public int TermCount => _rows.Count;
    public IEnumerable<string> Terms => _rows.Keys;

    public int LanguageIndex(string? code)
    {
        if (code == null) return -1;
        for (var i = 0; i < Languages.Count; i++) if (Languages[i] == code) return i;
        return -1;
    }

    public bool HasTerm(string term) => _rows.ContainsKey(term);

    /// <summary>The text of a term in a language column, or null when the term or the cell is missing.</summary>
    public string? Get(string term, int language)
        => _rows.TryGetValue(term, out var row) && language >= 0 && language < row.Length && !string.IsNullOrEmpty(row[language]) ? row[language] : null;

    /// <summary>Reads the table; a malformed table throws <see cref="FormatException"/> naming the line.</summary>
    public static TermTable Parse(string csv)
    {
        var records = ReadRecords(csv ?? "");
        if (records.Count == 0 || records[0].Count < 2 || records[0][0].Trim() != "Key")
            throw new FormatException("[TermTable] the first line must be \"Key\" followed by language codes");
        var langs = records[0].Skip(1).Select(s => s.Trim()).ToArray();
        if (langs.Any(string.IsNullOrEmpty)) throw new FormatException("[TermTable] a language column has no code");
        var dup = langs.GroupBy(l => l).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new FormatException($"[TermTable] language '{dup.Key}' has two columns");
        var table = new TermTable(langs);
        for (var r = 1; r < records.Count; r++)
        {
            var rec = records[r];
            if (rec.Count == 1 && rec[0].Length == 0) continue; // blank line
            var key = rec[0].Trim();
            if (key.Length == 0) throw new FormatException($"[TermTable] record {r + 1} has no key");
            if (rec.Count > langs.Length + 1) throw new FormatException($"[TermTable] term '{key}' has more cells than languages");
            if (table._rows.ContainsKey(key)) throw new FormatException($"[TermTable] term '{key}' appears twice");
            var row = new string?[langs.Length];
            for (var i = 1; i < rec.Count; i++) row[i - 1] = rec[i];
            table._rows[key] = row;
        }
        return table;
    }

    private static List<List<string>> ReadRecords(string s)
    {
        var records = new List<List<string>>();
        var field = new StringBuilder();
        var record = new List<string>();
        var quoted = false;
        var i = 0;
        if (s.Length > 0 && s[0] == '\uFEFF') i = 1;
        for (; i < s.Length; i++)
        {
            var ch = s[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    if (i + 1 < s.Length && s[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else field.Append(ch);
                continue;
            }
            switch (ch)
            {
                case '"' when field.Length == 0: quoted = true; break;
                case ',': record.Add(field.ToString()); field.Clear(); break;
                case '\r': break;
                case '\n': record.Add(field.ToString()); field.Clear(); records.Add(record); record = new List<string>(); break;
                default: field.Append(ch); break;
            }
        }
        if (quoted) throw new FormatException("[TermTable] a quoted cell is not closed");
        if (field.Length > 0 || record.Count > 0)
        {
            record.Add(field.ToString());
            records.Add(record);
        }
        return records;
    }
}
