/*
 * Moves the rows of an older database file into the current store with two calls placed around the
 * store's start. The first collects the rows in a PropertyBundle, adds a mark and hands the bundle
 * to AppProperty, leaving the file in place. The second reads the mark back through the store and
 * only then deletes the file. A hand-over that fails or is interrupted therefore leaves the old
 * data on disk, and the next start reads it again.
 */
using Engine;
using OrvoSqlite;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Property;

/// <summary>
/// Brings the properties of an earlier release's file "orvosdk.db" (columns k, v, group, usage, tag, scope, upt)
/// into the store: <see cref="CheckAndSetupMigrateData"/> before the store starts (the rows become its bootstrap
/// data, marked with <see cref="LegacyMigratedKey"/>), <see cref="CheckAndMarkMigrated"/> after it (the old file
/// is deleted once the mark is stored).
/// </summary>
public static class LegacyPropertyTable
{
    private const string Tag = "LegacyProperty";
    public const string LegacyFileName = "orvosdk.db";

    public static readonly PropertyKey LegacyMigratedKey = PropertyKey.General("legacy_migrated", "legacy_app_property", "");

    /// <summary>
    /// Set after the bundle is handed over, so it stays false when the file is missing, has no
    /// usable row or cannot be read.
    /// </summary>
    public static bool IsMigrating { get; private set; }

    public static string LegacyPath => Path.Combine(Application.persistentDataPath, LegacyFileName);

    public static async Task CheckAndSetupMigrateData(IDatabaseFactory? factory = null)
    {
        factory ??= OrvoSqlite.Sqlite.DatabaseFactory;
        try
        {
            var path = LegacyPath;
            if (!File.Exists(path)) return;
            var bundle = new PropertyBundle();
            var db = await factory.OpenDatabase(path, new OpenDatabaseOptions { SingleInstance = false }).ConfigureAwait(false);
            try
            {
                var rows = await db.RawQuery("SELECT * FROM properties").ConfigureAwait(false);
                foreach (var row in rows)
                {
                    // The old columns have names such as "group" and "usage", so
                    // PropertyEntity.FromRow, which reads "g" and "u", does not fit here.
                    var entity = new PropertyEntity(row.GetString("k") ?? "", row.GetString("v") ?? "", row.GetString("group") ?? "",
                        row.GetInt("usage") ?? 0, row.GetString("tag") ?? "", row.GetInt("scope") ?? 0, row.GetLong("upt") ?? 0);
                    if (entity.Key.Length == 0) continue;
                    // Keys "orvo@volume" and "volume", both in group "orvo", yield the same
                    // PropertyKey, and the later row wins.
                    bundle.SetString(PropertyKey.From(entity), entity.Value);
                }
            }
            finally
            {
                await db.Close().ConfigureAwait(false);
            }
            if (bundle.IsNotEmpty)
            {
                bundle.SetBool(LegacyMigratedKey, true);
                AppProperty.SetBootstrapData(bundle);
                IsMigrating = true;
                SdkLog.D("Legacy Property Data Migrate Start", Tag);
            }
            else
            {
                // The finally block has closed the file by now; once it is deleted, later starts
                // return at the existence check.
                await factory.DeleteDatabase(path).ConfigureAwait(false);
                SdkLog.D("Legacy Property Data Migrate No Data", Tag);
            }
        }
        catch (Exception e)
        {
            // The exception ends here, so the caller's await completes normally and the log is the
            // only sign of the failure.
            SdkLog.W("CheckAndSetupMigrateData error!", Tag, e);
        }
    }

    public static async Task CheckAndMarkMigrated(IDatabaseFactory? factory = null)
    {
        factory ??= OrvoSqlite.Sqlite.DatabaseFactory;
        if (await AppProperty.Instance.GetBool(LegacyMigratedKey, false).ConfigureAwait(false))
        {
            if (File.Exists(LegacyPath)) await factory.DeleteDatabase(LegacyPath).ConfigureAwait(false);
            SdkLog.W("Legacy Property Data Migrate Success", Tag);
        }
        else
        {
            SdkLog.W("Legacy data not migrated, please call CheckAndSetupMigrateData first", Tag);
        }
    }
}
