using Velk.EventSystem;

namespace Game.Events;

/// <summary>A language was chosen; the code is Field1.</summary>
public sealed class SwitchLanguageEvent : EventBase<string>
{
    public new string Field1 => base.Field1;
}
