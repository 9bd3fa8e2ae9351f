/*
 * Holds three values behind plain properties, so a change stays in memory until the record is
 * saved, as the save example does after setting Number to 888.
 */
namespace Velk.SaveModule;

/// <summary>Example record kept in the preference store under "SaveData_ExampleData".</summary>
public class ExampleData : BaseSaveDataSO
{
    public static StorageType StorageType = StorageType.PlayerPrefs;

    private int number = 1;
    private List<string> stringArray = new();
    private Dictionary<string, object> dic = new();

    public int Number
    {
        get => number;
        set => number = value;
    }

    public List<string> StringArray
    {
        get => stringArray;
        set => stringArray = value;
    }

    public Dictionary<string, object> Dic
    {
        get => dic;
        set => dic = value;
    }

    /// <summary>
    /// Repeats the field initialisers with new collections, so a reference taken earlier keeps the
    /// old contents and is no longer part of the record.
    /// </summary>
    public override void Init()
    {
        number = 1;
        stringArray = new List<string>();
        dic = new Dictionary<string, object>();
    }
}
