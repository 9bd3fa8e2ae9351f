using System.Collections.Concurrent;
using Orvo.SDK.Framework.Utils.Ads;

namespace Orvo.SDK.Framework.Core.Ads.Core;

/// <summary>The core ad: an ad object with debug properties that the handlers write and a diagnostics view reads.</summary>
public abstract class Ads : AdsDelegate
{
    private readonly ConcurrentDictionary<string, string> _properties = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Properties => _properties;

    public void SetProperty(string name, string data) => _properties[name] = data ?? "";

    public string? GetProperty(string name) => _properties.TryGetValue(name, out var v) ? v : null;

    public void ClearProperties() => _properties.Clear();

    public override void Retry() { }

    public override void Preload() { }

    public abstract void SetLoaded(bool loaded);
}
