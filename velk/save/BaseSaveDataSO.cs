using Engine;

namespace Velk.SaveModule;

/// <summary>
/// Base of every saved record: one object per record class, stored whole as one JSON document under the name
/// of its class, in the store chosen by the class's own static field "StorageType" (none: <see cref="StorageType.Auto"/>,
/// stored as a file). <see cref="Save"/> writes the whole record now; nothing is saved automatically.
/// </summary>
public abstract class BaseSaveDataSO : DataObject
{
    protected BaseSaveDataSO()
    {
    }

    /// <summary>Sets every field to its default; called by the record database when nothing is stored yet.</summary>
    public virtual void Init()
    {
    }

    // Members of the stored document that this version does not know (a newer build wrote them), as raw JSON by
    // name; they are written back on every save so that going back to an older build loses nothing.
    private Dictionary<string, string>? _unknownMembers;

    public virtual string ToJson() => SaveJson.Serialize(this, _unknownMembers);

    /// <summary>Applies a stored document to this record; throws when the document cannot be applied.</summary>
    public virtual void FromJson(string json)
    {
        var unknown = new Dictionary<string, string>(StringComparer.Ordinal);
        SaveJson.Populate(this, json, unknown);
        _unknownMembers = unknown.Count > 0 ? unknown : null;
    }

    protected virtual StorageType GetStorageType() => BaseSaveDataSOExtensions.GetStorageType(GetType());

    /// <summary>Writes the record now; false (logged) when it could not be stored.</summary>
    public bool Save() => SaveManager.Instance.Save(GetType().Name, this, GetStorageType());

    public Task<bool> SaveAsync() => SaveManager.Instance.SaveAsync(GetType().Name, this, GetStorageType());
}
