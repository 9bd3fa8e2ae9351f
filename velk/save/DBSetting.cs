using System.Reflection;
using Engine;

namespace Velk.SaveModule;

/// <summary>An optional list of the record classes; only the record database's clear operations read it.</summary>
public class DBSetting : DataObject
{
    private List<DataClassInfo> dataClasses;

    public DBSetting()
    {
        dataClasses = new List<DataClassInfo>();
    }

    public List<DataClassInfo> DataClasses
    {
        get => dataClasses;
        set => dataClasses = value;
    }

    /// <summary>
    /// Lists every record class (discovery order, then sorted by name, stable), with the path the resolver gives
    /// for it and its declared storage kind; stores and returns the list.
    /// </summary>
    public List<DataClassInfo> ScanDataClasses(Func<Type, string?>? filePathResolver)
    {
        var list = new List<DataClassInfo>();
        foreach (var type in RecordTypes.Scan(""))
        {
            var field = type.GetField("StorageType", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            var isValid = field != null && field.FieldType == typeof(StorageType);
            var storageType = isValid ? (StorageType)field!.GetValue(null)! : StorageType.Auto;
            var filePath = filePathResolver?.Invoke(type) ?? "";
            list.Add(new DataClassInfo(type.Name, filePath, storageType, isValid));
        }
        dataClasses = list.OrderBy(i => i.className, StringComparer.Ordinal).ToList();
        return dataClasses;
    }

    public class DataClassInfo
    {
        public string className;
        public string filePath;
        public StorageType storageType;
        public bool isValid;

        public DataClassInfo(string className, string filePath, StorageType storageType, bool isValid)
        {
            this.className = className;
            this.filePath = filePath;
            this.storageType = storageType;
            this.isValid = isValid;
        }
    }
}
