namespace Orvo.SDK.Framework.Utils.Network;

/// <summary>Keeps the day (yyyyMMdd, 0 for never) of the last "orvo_offline" event.</summary>
internal interface IOfflineDayStore
{
    Task<int> GetLatestOfflineDay();

    Task SetLatestOfflineDay(int day);
}

internal sealed class MemoryOfflineDayStore : IOfflineDayStore
{
    private int _day;

    public Task<int> GetLatestOfflineDay() => Task.FromResult(Volatile.Read(ref _day));

    public Task SetLatestOfflineDay(int day)
    {
        Volatile.Write(ref _day, day);
        return Task.CompletedTask;
    }
}
