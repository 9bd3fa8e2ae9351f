using Orvo.SDK.Framework.Utils.Property;

namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>The root of every setting: it can take its value from a loaded bundle of stored properties.</summary>
public abstract class BaseSettingData
{
    public abstract void Init(PropertyBundle bundle);
}
