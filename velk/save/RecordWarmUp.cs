namespace Velk.SaveModule;

/// <summary>
/// Builds the JSON contracts of every record class (the stored document's shape, for writing and for reading) ahead of
/// the record database's first load, so that a host can do it on another thread while it opens its window. Nothing is
/// read, written or created: only the serializer's caches fill, which are safe to fill from any thread.
/// </summary>
public static class RecordWarmUp
{
    /// <summary>The record classes whose contracts were built; a class that cannot be prepared is left to the first load.</summary>
    public static int Run()
    {
        var prepared = 0;
        foreach (var type in RecordTypes.Scan("[RecordWarmUp] ", tellLoadFailures: false))
            if (SaveJson.Prepare(type)) prepared++;
        return prepared;
    }
}
