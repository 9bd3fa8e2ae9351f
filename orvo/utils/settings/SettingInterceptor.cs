namespace Orvo.SDK.Framework.Utils.Settings;

/// <summary>Rewrites a value on its way into a setting (a clamp, a normalisation).</summary>
public delegate T SettingInterceptor<T>(T value);
