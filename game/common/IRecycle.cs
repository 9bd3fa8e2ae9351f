namespace Game.Common;

/// <summary>An item kept in an <see cref="ObjectPool{T}"/>: told when it goes back and when it is taken out.</summary>
public interface IRecycle
{
    /// <summary>The item is going back into its pool.</summary>
    void OnRecycle();

    /// <summary>The item has just been taken out of its pool.</summary>
    void OnSpawn();
}
