using Game.Common;

namespace Game.Tests.Common.Other;

/// <summary>Shares its short name with <see cref="Common.PlainItem"/>.</summary>
public sealed class PlainItem : IRecycle
{
    public void OnRecycle() { }
    public void OnSpawn() { }
}
