using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Common;

/// <summary>
/// Makes one copy of an object (its own by default) when triggered, at an offset from this object, with this
/// object's rotation. A second trigger makes nothing until <see cref="ResetSpawnState"/>. Level objects bind
/// <see cref="TriggerSpawn"/> to their events.
/// </summary>
public sealed class SpawnCopyOnTrigger : Behaviour
{
    /// <summary>What is copied; none: this object.</summary>
    public GameObject? target;

    /// <summary>Parent of the copy; none: the top of the scene.</summary>
    public Transform? root;

    public Vector2 spawnOffset;

    /// <summary>The offset is in world axes; false: in this object's local axes.</summary>
    public bool useWorldSpace = true;

    public string copyNameSuffix = "_Copy";

    [Stored] private bool hasSpawned;
    [Stored] private GameObject? spawnedCopy;

    public void TriggerSpawn()
    {
        if (hasSpawned)
        {
            LogConsole.Warning("[SpawnCopyOnTrigger] " + GameObject.Name + " 已经生成过副本，不再生成。");
            return;
        }
        var source = target.IsAlive() ? target! : GameObject;
        var position = Transform.Position + (useWorldSpace ? spawnOffset : Transform.TransformDirection(spawnOffset));
        var copy = Instantiate(source, position, Transform.Rotation);
        if (root.IsAlive()) copy.Transform.SetParent(root, worldPositionStays: true);
        copy.Name = source.Name + copyNameSuffix;
        spawnedCopy = copy;
        hasSpawned = true;
        LogConsole.Info(string.Format(CultureInfo.InvariantCulture, "[SpawnCopyOnTrigger] {0} 在位置 {1} 生成了 {2} 的副本 {3}",
            GameObject.Name, position, source.Name, copy.Name));
    }

    /// <summary>Allows a new copy; an existing copy is destroyed.</summary>
    public void ResetSpawnState()
    {
        hasSpawned = false;
        if (spawnedCopy.IsAlive()) Destroy(spawnedCopy);
        spawnedCopy = null;
    }

    public GameObject? GetSpawnedCopy() => spawnedCopy;

    public void SetSpawnOffset(Vector2 offset) => spawnOffset = offset;
}
