using Engine;
using Engine.Tweens;
using Game.Common;

namespace Game;

/// <summary>
/// An item thrown by a <see cref="ThrowItemHandle"/>. It knows whether the pool handed it out and which pool that
/// was, and goes back there (or is destroyed when it did not come from a pool). Its flight belongs to it: going
/// back to the pool or being destroyed stops the flight, so a reused item is never moved by an old one.
/// </summary>
public class ThrowableItem : Behaviour, IRecycle
{
    [NonSerialized] public bool _fromPool;
    [NonSerialized] internal string? _poolKey;

    public void OnSpawn()
    {
        _fromPool = true;
        GameObject.SetActive(true);
    }

    public void OnRecycle()
    {
        _fromPool = false;
        Tween.KillTweensOf(Transform);
        GameObject.SetActive(false);
    }

    /// <summary>Back to the pool it came from; an item made outside a pool, or whose pool is gone, is destroyed.</summary>
    public void RecycleSelf()
    {
        var key = _poolKey ?? nameof(ThrowableItem);
        if (_fromPool && ObjectPoolManager.IsInitialized && ObjectPoolManager.Instance!.IsPoolRegistered(key))
        {
            ObjectPoolManager.Instance.Recycle(key, this);
            return;
        }
        Destroy(GameObject);
    }

    protected override void OnDestroy() => Tween.KillTweensOf(Transform);
}
