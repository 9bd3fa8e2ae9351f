/*
 * Keeps no value of its own: reads and observers get the origin's value through _convert, and
 * writes go through _revert before reaching the origin, where its own interceptors and storage
 * apply. The To...Data methods of SettingData build these views.
 */
using Orvo.SDK.Framework.Utils.Property;
using R3;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>Another type's view of a setting: reads convert the origin's value, writes revert into the origin.</summary>
public sealed class ConvertibleSettingData<TSrc, TDst> : SettingData<TDst>
{
    private readonly SettingData<TSrc> _origin;
    private readonly Func<TSrc, TDst> _convert;
    private readonly Func<TDst, TSrc> _revert;

    public ConvertibleSettingData(SettingData<TSrc> origin, Func<TSrc, TDst> convert, Func<TDst, TSrc> revert)
    {
        _origin = origin ?? throw new ArgumentNullException(nameof(origin));
        _convert = convert ?? throw new ArgumentNullException(nameof(convert));
        _revert = revert ?? throw new ArgumentNullException(nameof(revert));
    }

    /// <summary>
    /// There is nothing to restore here; the next read converts whatever the origin holds by then.
    /// </summary>
    public override void Init(PropertyBundle bundle) { }

    public override Observable<TDst> Observe() => _origin.Observe().Select(_convert);

    public override void InitValue(TDst value) => _origin.InitValue(_revert(value));

    public override void Set(TDst value) => _origin.Set(_revert(value));

    public override void Remove() => _origin.Remove();

    public override TDst Get(TDst overrideDefault = default!) => _convert(_origin.Get());
}
