namespace Velk.SaveModule;

/// <summary>Where a record is stored. <see cref="Auto"/> is read as <see cref="Json"/> everywhere in the module.</summary>
public enum StorageType
{
    PlayerPrefs = 0,
    Json = 1,
    Auto = 2,
}
