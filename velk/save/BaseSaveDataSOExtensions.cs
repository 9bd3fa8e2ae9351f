using System.Reflection;
using Engine;

namespace Velk.SaveModule;

public static class BaseSaveDataSOExtensions
{
    /// <summary>
    /// The storage kind of a class: its own static field "StorageType" of type <see cref="SaveModule.StorageType"/>
    /// (public or not; inherited ones do not count), read now; <see cref="StorageType.Auto"/> without one.
    /// </summary>
    public static StorageType GetStorageType(this Type type)
    {
        var field = type.GetField("StorageType", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return field != null && field.FieldType == typeof(StorageType) ? (StorageType)field.GetValue(null)! : StorageType.Auto;
    }

    /// <summary>Saves any engine data object under its class name, in the kind its class declares.</summary>
    public static bool SaveData(this DataObject data)
        => SaveManager.Instance.Save(data.GetType().Name, data, data.GetType().GetStorageType());

    public static Task<bool> SaveDataAsync(this DataObject data)
        => SaveManager.Instance.SaveAsync(data.GetType().Name, data, data.GetType().GetStorageType());
}
