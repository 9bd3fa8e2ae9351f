namespace Tiller;

/// <summary>
/// The registry entries of the application root that the kits reach: the root itself, the event kit, local storage,
/// asset packages and the panel kit. The root fills them when it wakes (App.cs); they stay empty when the game boots
/// without it, and <see cref="Require{T}"/> then names the missing entry.
/// </summary>
public partial class App
{
    public static App? Instance;

    public static EventKit? Event { get; set; }
    public static ILocalStorageKit? LocalStorage { get; set; }
    public static IResKit? Res { get; set; }
    public static IUIKit? UI { get; set; }

    /// <summary>A registry entry that a kit needs; an empty one is the caller's error, named in the exception.</summary>
    internal static T Require<T>(T? entry, string name, string who) where T : class
        => entry ?? throw new InvalidOperationException($"[{who}] App.{name} is empty: no application root has created it");
}
