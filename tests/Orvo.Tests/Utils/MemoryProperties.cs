/*
 * Gives tests a property store and a clock that need neither disk nor real time. MemoryProperties
 * hands AppProperty a storage backed by one dictionary; each storage method locks that dictionary
 * and returns a completed task, so calls finish synchronously and may come from several threads.
 * LoopClock adds the loop's unscaled time to Start, so stepping frames moves it and setting Start
 * makes it jump.
 */
using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.Tests.Utils;

/// <summary>A property store over a dictionary, for tests of the store's callers.</summary>
internal sealed class MemoryProperties() : AppProperty(new MemoryStorage(), 16)
{
    private sealed class MemoryStorage : IPropertyStorage
    {
        private readonly Dictionary<PropertyKey, string> _values = new();

        public Task<bool> SetProperty(PropertyKey key, string value)
        {
            lock (_values) _values[key] = value;
            return Task.FromResult(true);
        }

        public Task<string?> GetProperty(PropertyKey key)
        {
            lock (_values) return Task.FromResult(_values.TryGetValue(key, out var v) ? v : null);
        }

        public Task<string> GetOrCreateProperty(PropertyKey key, Func<string> ifAbsent)
        {
            lock (_values)
            {
                // ifAbsent runs inside the lock, so two callers racing on one key cannot both
                // create a value; the second gets what the first stored.
                if (!_values.TryGetValue(key, out var v)) _values[key] = v = ifAbsent();
                return Task.FromResult(v);
            }
        }

        public Task<Dictionary<PropertyKey, string>> GetProperties(IEnumerable<PropertyKey> keys)
        {
            // Absent keys are left out of the result. The requested keys must be distinct, since
            // ToDictionary throws on a repeated one.
            lock (_values) return Task.FromResult(keys.Where(_values.ContainsKey).ToDictionary(k => k, k => _values[k]));
        }

        public Task<bool> SetProperties(IReadOnlyDictionary<PropertyKey, string> properties)
        {
            lock (_values)
                foreach (var (k, v) in properties) _values[k] = v;
            return Task.FromResult(true);
        }

        public Task<Dictionary<PropertyKey, string>> GetPropertiesByTag(string tag) => Where(k => k.Tag == tag);

        public Task<Dictionary<PropertyKey, string>> GetPropertiesByUsage(PropertyUsage usage) => Where(k => k.Usage == usage);

        public Task<bool> RemoveProperty(PropertyKey key)
        {
            lock (_values) return Task.FromResult(_values.Remove(key));
        }

        public Task<List<PropertyKey>> RemoveAllWithTag(string tag)
        {
            lock (_values)
            {
                // The list is taken before removing, because it is also the result; a lazy query
                // would find nothing afterwards.
                var keys = _values.Keys.Where(k => k.Tag == tag).ToList();
                foreach (var k in keys) _values.Remove(k);
                return Task.FromResult(keys);
            }
        }

        public Task<Dictionary<PropertyKey, string>> LoadAllProperties() => Where(_ => true);

        public Task ClearProperties()
        {
            lock (_values) _values.Clear();
            return Task.CompletedTask;
        }

        private Task<Dictionary<PropertyKey, string>> Where(Func<PropertyKey, bool> test)
        {
            // Builds a copy under the lock, so the caller can read it freely while the store
            // changes.
            lock (_values) return Task.FromResult(_values.Where(p => test(p.Key)).ToDictionary(p => p.Key, p => p.Value));
        }
    }
}

/// <summary>A wall clock that starts at a given UTC time and moves with the loop's unscaled time.</summary>
internal sealed class LoopClock(System.DateTime start) : TimeProvider
{
    public System.DateTime Start { get; set; } = start;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>
    /// Start must not be of kind Local, since DateTimeOffset rejects a local time whose offset is
    /// not the given zero. Elapsed loop time keeps counting after Start is set anew.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Start.AddSeconds(Engine.Time.unscaledTime), TimeSpan.Zero);
}
