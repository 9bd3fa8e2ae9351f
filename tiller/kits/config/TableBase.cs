namespace Tiller;

/// <summary>Base of a config table: the table class fills its rows from the text of its asset.</summary>
public abstract class TableBase
{
    protected Dictionary<int, TableItemBase> _dataDic = new();

    public abstract void Deserialize(string jsonData);

    public T? GetItem<T>(int id) where T : TableItemBase
    {
        if (_dataDic.TryGetValue(id, out var item)) return item as T;
        LogKit.E(string.Format("不存在该id：id = {0},table = {1}", id, GetType().FullName));
        return null;
    }

    public Dictionary<int, TableItemBase> GetDataDic() => _dataDic;
}
