/*
 * Pairs a goods id with a count per prop, read through named getters.
 */
using Config.Game;
using Velk.EventSystem;

namespace Game.Events;

/// <summary>Reserved; nothing sends it.</summary>
public sealed class PurchaseEvent : EventBase<string, Dictionary<GameProps, int>>
{
    public string GoodsId => Field1;
    public Dictionary<GameProps, int> Rewards => Field2;
}
