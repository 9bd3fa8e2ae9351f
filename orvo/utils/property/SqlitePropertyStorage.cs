/*
 * Keeps each property as one table row found by its stored key. Single reads and writes go to the
 * database through the executor extensions, while operations whose steps belong together run in
 * one transaction and send each step through its txn. PropertyEntity carries the values both ways,
 * and reads that are not given keys rebuild them with PropertyKey.From. No values are cached here,
 * so each lookup sees what the table holds.
 */
using Orvo.SDK.Framework.Utils.Database;
using OrvoSqlite;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>The property store's rows in the properties table of an application database. Values are always statement arguments.</summary>
public sealed class SqlitePropertyStorage : IPropertyStorage
{
    private readonly AppDatabase _database;

    public SqlitePropertyStorage(AppDatabase database) => _database = database ?? throw new ArgumentNullException(nameof(database));

    /// <summary>
    /// Asks AppDatabase again on each access, so this class holds no database handle of its own.
    /// </summary>
    private SqliteDatabase Db => _database.GetDatabase();

    /// <summary>
    /// Replaces the whole row, so the key's tag, usage and scope and a new update time are written
    /// along with the value.
    /// </summary>
    public Task<bool> SetProperty(PropertyKey key, string value) => Db.InsertOrReplaceProperty(new PropertyEntity(key, value));

    /// <summary>
    /// Null means that no row exists; a stored empty value comes back as empty text.
    /// </summary>
    public async Task<string?> GetProperty(PropertyKey key) => (await Db.FindProperty(key).ConfigureAwait(false))?.Value;

    /// <summary>
    /// Lookup and insert share one transaction, so no other writer can store a value for the key
    /// between them.
    /// </summary>
    public Task<string> GetOrCreateProperty(PropertyKey key, Func<string> ifAbsent) => Db.Transaction(async txn =>
    {
        var found = await txn.FindProperty(key).ConfigureAwait(false);
        // An existing row wins even when its value is empty, and the function is then not called.
        if (found != null) return found.Value;
        var value = ifAbsent();
        await txn.InsertOrReplaceProperty(new PropertyEntity(key, value)).ConfigureAwait(false);
        return value;
    });

    /// <summary>The stored values of <paramref name="keys"/> (absent ones left out), in one query per <see cref="KeysPerQuery"/> keys.</summary>
    public async Task<Dictionary<PropertyKey, string>> GetProperties(IEnumerable<PropertyKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        // Groups the requested keys by stored key, so each name is queried once and a returned row
        // can be matched to the keys the caller passed.
        var byName = new Dictionary<string, List<PropertyKey>>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (!byName.TryGetValue(key.Key, out var same)) byName[key.Key] = same = new List<PropertyKey>(1);
            if (!same.Contains(key)) same.Add(key);
        }
        var result = new Dictionary<PropertyKey, string>();
        var names = new List<string>(byName.Keys);
        // 1200 distinct names take three queries of 500, 500 and 200; with no names the loop is
        // skipped and the result is empty. The queries share no transaction, so a write between
        // two of them can show in the later one.
        for (var start = 0; start < names.Count; start += KeysPerQuery)
        {
            var count = System.Math.Min(KeysPerQuery, names.Count - start);
            var args = new object?[count];
            for (var i = 0; i < count; i++) args[i] = names[start + i];
            // Only placeholders enter the SQL text, one per argument: three names give "k IN
            // (?,?,?)".
            var where = PropertyTable.ColumnKey + " IN (" + string.Join(",", Enumerable.Repeat("?", count)) + ")";
            var rows = await Db.Query(PropertyTable.TableName, where: where, whereArgs: args).ConfigureAwait(false);
            foreach (var row in rows)
            {
                var entity = PropertyEntity.FromRow(row);
                if (!byName.TryGetValue(entity.Key, out var asked)) continue;
                // Uses the caller's own keys rather than keys rebuilt from the row, so lookups in
                // the result match what was asked.
                foreach (var key in asked) result[key] = entity.Value;
            }
        }
        return result;
    }

    /// <summary>Well under SQLite's smallest limit on the arguments of one statement (999).</summary>
    public const int KeysPerQuery = 500;

    public Task<bool> SetProperties(IReadOnlyDictionary<PropertyKey, string> properties) => Db.Transaction(async txn =>
    {
        var all = true;
        // The &= does not short-circuit: after a row reports false the remaining rows are still
        // written, and the result is false. An empty map gives true.
        foreach (var (key, value) in properties) all &= await txn.InsertOrReplaceProperty(new PropertyEntity(key, value)).ConfigureAwait(false);
        return all;
    });

    public async Task<Dictionary<PropertyKey, string>> GetPropertiesByTag(string tag)
        => ToMap(await Db.Query(PropertyTable.TableName, where: PropertyTable.ColumnTag + " = ?", whereArgs: [tag]).ConfigureAwait(false));

    public async Task<Dictionary<PropertyKey, string>> GetPropertiesByUsage(PropertyUsage usage)
        => ToMap(await Db.Query(PropertyTable.TableName, where: PropertyTable.ColumnUsage + " = ?", whereArgs: [(int)usage]).ConfigureAwait(false));

    public async Task<bool> RemoveProperty(PropertyKey key)
    {
        // The delete count is ignored, so removing an absent key also answers true; a failing
        // delete ends the task with its exception.
        await Db.Delete(PropertyTable.TableName, PropertyTable.ColumnKey + " = ?", [key.Key]).ConfigureAwait(false);
        return true;
    }

    public Task<List<PropertyKey>> RemoveAllWithTag(string tag) => Db.Transaction(async txn =>
    {
        // The rows must be read before the delete, which leaves nothing to build the returned keys
        // from; the shared transaction keeps that list equal to what is deleted.
        var rows = await txn.Query(PropertyTable.TableName, where: PropertyTable.ColumnTag + " = ?", whereArgs: [tag]).ConfigureAwait(false);
        await txn.Delete(PropertyTable.TableName, PropertyTable.ColumnTag + " = ?", [tag]).ConfigureAwait(false);
        return rows.Select(r => PropertyKey.From(PropertyEntity.FromRow(r))).ToList();
    });

    public async Task<Dictionary<PropertyKey, string>> LoadAllProperties()
        => ToMap(await Db.RawQuery("SELECT * FROM properties").ConfigureAwait(false));

    /// <summary>
    /// Empties the table but keeps it and its indexes, so writes can follow without creating it
    /// again.
    /// </summary>
    public Task ClearProperties() => Db.Execute("DELETE FROM properties");

    private static Dictionary<PropertyKey, string> ToMap(QueryResult rows)
    {
        var map = new Dictionary<PropertyKey, string>(rows.Count);
        foreach (var row in rows)
        {
            var entity = PropertyEntity.FromRow(row);
            // From returns the interned key when one exists, so its tag, usage and scope are those
            // of the first definition and may differ from the row's columns.
            map[PropertyKey.From(entity)] = entity.Value;
        }
        return map;
    }
}
