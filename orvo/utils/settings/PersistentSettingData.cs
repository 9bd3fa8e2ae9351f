using Orvo.SDK.Framework.Utils.Extensions;
using Orvo.SDK.Framework.Utils.Property;
using SdkLog = Orvo.SDK.Framework.Utils.Log.Log;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>
/// A setting kept in the property store under its key. Made after the start-up refresh, it starts with the stored
/// value of the bundle loaded then. A write is started without waiting; its failure is logged with the key.
/// </summary>
public abstract class PersistentSettingData<T> : ReactiveSettingData<T>, IPersistentSettingData
{
    protected PersistentSettingData(PropertyKey name, T defaultValue) : base(name, defaultValue)
    {
        var bundle = PersistentSettings.LatestLoadedBundle;
        SdkLog.D(string.Format("TryRestore {0} ${1}", name, bundle != null));
        if (bundle != null) Init(bundle);
    }

    public override void Remove() => Persist(store => store.Remove(Name), removing: true);

    public object? GetValue() => Get();

    public void SetValue(object? value)
    {
        if (value is not T typed)
            throw new InvalidCastException("[PersistentSettingData] the setting " + Name + " holds " + typeof(T).Name + ", not " + (value?.GetType().Name ?? "null"));
        Set(typed);
    }

    /// <summary>Publishes without writing to the store.</summary>
    public void UpdateReactiveOnly(T value) => _subject.AddEx(value);

    public override void Update(T value)
    {
        _subject.AddEx(value);
        Persist(store => Write(store, value));
    }

    /// <summary>Writes the value under <see cref="ReactiveSettingData{T}.Name"/>.</summary>
    protected abstract Task<bool> Write(AppProperty store, T value);

    /// <summary>Takes the stored value out of the bundle, or the default when it holds none of this type.</summary>
    protected abstract T Read(PropertyBundle bundle);

    public override void Init(PropertyBundle bundle) => UpdateReactiveOnly(Read(bundle));

    private void Persist(Func<AppProperty, Task<bool>> write, bool removing = false)
    {
        var work = PersistentSettings.BeginWork();
        Task<bool> task;
        try
        {
            task = write(AppProperty.Instance);
        }
        catch (Exception e)
        {
            Warn(e);
            work.End();
            return;
        }
        task.ContinueWith(t =>
        {
            try
            {
                if (t.IsFaulted) Warn(t.Exception!.GetBaseException());
                else if (!t.Result && !removing) SdkLog.W("Setting write of " + Name + " was not stored", "Settings");
            }
            finally
            {
                work.End();
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Warn(Exception e) => SdkLog.W("Setting write of " + Name + " failed: " + e.Message, "Settings", e);
}
