/*
 * Takes the shortest full path through the SQLite layer, from creating a database file and its
 * table to inserting a row, reading it back and checking the version.
 */
using OrvoSqlite;

namespace Orvo.Tests.Storage;

public sealed class SmokeTests : SqliteFixture
{
    [Fact]
    public void Open_insert_query()
    {
        var db = Wait(Factory.OpenDatabase(DbPath("a.db"), new OpenDatabaseOptions
        {
            Version = 1,
            OnCreate = (d, v) => d.Transaction(t => t.Execute("CREATE TABLE x (k TEXT PRIMARY KEY, v TEXT)")),
        }));
        var id = Wait(db.Insert("x", new Dictionary<string, object?> { ["k"] = "a", ["v"] = "1" }));
        // Insert answers with the rowid, which is 1 for the first row although the primary key is
        // text.
        Assert.Equal(1, id);
        var rows = Wait(db.Query("x", where: "k = ?", whereArgs: ["a"]));
        Assert.Equal("1", rows[0].GetString("v"));
        Assert.Equal(1, Wait(db.GetVersion()));
    }
}
