namespace Game.Common;

/// <summary>What the pool manager needs of a pool whatever its item type.</summary>
internal interface IObjectPool
{
    void Clear();
    int GetAvailableCount();
}
