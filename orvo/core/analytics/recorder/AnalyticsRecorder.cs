using Orvo.SDK.Framework.Utils.Analytics;
using R3;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// The hub's own transmitter: keeps the recent events and user-property changes in memory, newest first and
/// bounded by its limit, with the user properties in force at each point as shared snapshots. Used from any
/// thread: the record list and the snapshot list each have a reader-writer lock; the only nesting takes the
/// events read lock inside the properties write lock. New records are published on a replay subject that gives
/// a late subscriber the last 10.
/// </summary>
public sealed class AnalyticsRecorder : AnalyticsTransmitter, IDisposable
{
    public const string TAG = "AnalyticsRecorder";
    public const int ReplayCount = 10;

    // The log's debug level; the line's text is built only when it would be written.
    private const int DebugLevel = 1;

    private readonly ReaderWriterLockSlim _eventsLock = new(LockRecursionPolicy.SupportsRecursion);
    private readonly ReaderWriterLockSlim _propertiesLock = new(LockRecursionPolicy.SupportsRecursion);
    private readonly LinkedList<AnalyticsRecord> _events = new();
    private readonly LinkedList<PropertySnapshot> _properties = new();
    private volatile bool _started;
    private readonly int _limit;
    private readonly Func<int>? _limitGetter;
    private string? _session;
    private readonly ReplaySubject<AnalyticsRecord> _recordSubject = new(ReplayCount);
    private readonly object _publishLock = new();

    public AnalyticsRecorder(int limit, bool started)
    {
        _limit = limit;
        _started = started;
    }

    public AnalyticsRecorder(Func<int>? limitGetter, bool started, int limit)
    {
        _limitGetter = limitGetter;
        _started = started;
        _limit = limit;
    }

    public int GetLimit() => _limitGetter != null ? _limitGetter() : _limit;

    public void Start(string? session)
    {
        _session = session;
        _started = true;
    }

    public void Stop() => _started = false;

    /// <summary>Empties the records; the snapshots stay.</summary>
    public void Clear()
    {
        _eventsLock.EnterWriteLock();
        try { _events.Clear(); }
        finally { _eventsLock.ExitWriteLock(); }
    }

    /// <summary>Records the event; recording is not delivery, so the answer is always no sink.</summary>
    public override AnalyticsCapabilities Transmit(string eventName, IDictionary<string, object?>? parameters,
        AnalyticsCapabilities capabilities, AppEventOptions? options)
    {
        if (!_started) return AnalyticsCapabilities.EmptyCapabilities;
        AddRecord(new EventRecord(eventName, parameters, capabilities));
        if (SdkLog.RuntimeLevel <= DebugLevel || SdkLog.PersistentLevel <= DebugLevel)
            SdkLog.D(string.Format("{0}events.length: {1}", _session != null ? "[" + _session + "] " : "", Count), TAG);
        return AnalyticsCapabilities.EmptyCapabilities;
    }

    public override void TransmitProperty(string key, string? value)
    {
        if (!_started) return;
        AnalyticsRecord? newestRecord;
        _eventsLock.EnterReadLock();
        try { newestRecord = _events.First?.Value; }
        finally { _eventsLock.ExitReadLock(); }
        PropertySnapshot? newestSnapshot;
        _propertiesLock.EnterReadLock();
        try { newestSnapshot = _properties.First?.Value; }
        finally { _propertiesLock.ExitReadLock(); }

        var record = new PropertyRecord(key, value);
        var dropped = AddRecord(record);

        _propertiesLock.EnterWriteLock();
        try
        {
            if (newestRecord is PropertyRecord && newestSnapshot != null && _properties.First != null)
            {
                // A run of property changes with no event between them shares one snapshot.
                _properties.First.Value.SetProperty(key, value);
            }
            else
            {
                var map = _properties.First != null ? new Dictionary<string, string?>(_properties.First.Value.Properties) : new Dictionary<string, string?>();
                map[key] = value;
                _properties.AddFirst(new PropertySnapshot(record.Sequence, map));
            }
            if (dropped) PruneSnapshot();
        }
        finally { _propertiesLock.ExitWriteLock(); }
    }

    /// <summary>The newest value of <paramref name="key"/>, or null.</summary>
    public string? GetUserProperty(string key)
    {
        _propertiesLock.EnterReadLock();
        try
        {
            return _properties.First != null && _properties.First.Value.Properties.TryGetValue(key, out var v) ? v : null;
        }
        finally { _propertiesLock.ExitReadLock(); }
    }

    /// <summary>The user properties in force when <paramref name="record"/> was made (a new empty map when none).</summary>
    public Dictionary<string, string?> SnapshotProperties(AnalyticsRecord record)
    {
        _propertiesLock.EnterReadLock();
        try
        {
            for (var n = _properties.First; n != null; n = n.Next)
                if (n.Value.Sequence <= record.Sequence) return n.Value.Properties;
            return new Dictionary<string, string?>();
        }
        finally { _propertiesLock.ExitReadLock(); }
    }

    /// <summary>The event records whose name contains <paramref name="eventNamePattern"/>, newest first.</summary>
    public List<EventRecord> SearchEvent(string eventNamePattern)
    {
        var result = new List<EventRecord>();
        _eventsLock.EnterReadLock();
        try
        {
            foreach (var r in _events)
                if (r is EventRecord e && e.Name.Contains(eventNamePattern, StringComparison.Ordinal)) result.Add(e);
        }
        finally { _eventsLock.ExitReadLock(); }
        return result;
    }

    /// <summary>Whether <paramref name="key"/> was recorded (with <paramref name="confirmed"/>, as <paramref name="behavior"/> asks).</summary>
    public bool CheckUserProperty(string key, string? confirmed, PropertyBehavior behavior)
    {
        _eventsLock.EnterReadLock();
        try
        {
            var found = false;
            string? last = null;
            for (var n = _events.Last; n != null; n = n.Previous)
            {
                if (n.Value is not PropertyRecord p || p.Key != key) continue;
                found = true;
                last = p.Value;
                if (confirmed == null) return true;
                if (behavior == PropertyBehavior.Confirmed && p.Value == confirmed) return true;
            }
            if (!found) return false;
            return behavior == PropertyBehavior.Finalized && last == confirmed;
        }
        finally { _eventsLock.ExitReadLock(); }
    }

    public Observable<AnalyticsRecord> OnNewRecord() => _recordSubject;

    public Observable<EventRecord> OnNewEvent() => _recordSubject.OfType<AnalyticsRecord, EventRecord>();

    public Observable<PropertyRecord> OnNewProperty() => _recordSubject.OfType<AnalyticsRecord, PropertyRecord>();

    public int Count
    {
        get
        {
            _eventsLock.EnterReadLock();
            try { return _events.Count; }
            finally { _eventsLock.ExitReadLock(); }
        }
    }

    public void Dispose()
    {
        _recordSubject.Dispose();
        _eventsLock.Dispose();
        _propertiesLock.Dispose();
    }

    /// <summary>Puts the record first and drops the oldest beyond the limit; true when one was dropped.</summary>
    private bool AddRecord(AnalyticsRecord record)
    {
        if (!_started) return false;
        var limit = GetLimit();
        var dropped = false;
        // The publish lock keeps subscribers seeing records in list order; the subject is called outside the
        // events lock, as a subscriber may read the snapshots (the other lock order would deadlock).
        lock (_publishLock)
        {
            _eventsLock.EnterWriteLock();
            try
            {
                _events.AddFirst(record);
                if (limit >= 0 && _events.Count > limit)
                {
                    _events.RemoveLast();
                    dropped = true;
                }
            }
            finally { _eventsLock.ExitWriteLock(); }
            _recordSubject.OnNext(record);
        }
        return dropped;
    }

    // Called under the properties write lock: once the oldest kept record is covered by the second-oldest
    // snapshot, the oldest snapshot can go.
    private void PruneSnapshot()
    {
        int oldestKept;
        _eventsLock.EnterReadLock();
        try { oldestKept = _events.Last?.Value.Sequence ?? 0; }
        finally { _eventsLock.ExitReadLock(); }
        if (_properties.Count >= 2 && _properties.Last!.Previous!.Value.Sequence < oldestKept) _properties.RemoveLast();
    }
}
