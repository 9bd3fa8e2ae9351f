using System.Numerics;
using Engine;
using Game.Scripts.Common;

namespace Game;

/// <summary>The level-15 script: every tap on the level's tap handle leaves a knock effect where it landed, with a sound.</summary>
public class Level15Ctrl : Behaviour
{
    public GameObject? knock;
    public Transform? light;

    /// <summary>Scene wiring: a tap handle's click (the tapped transform is not looked at).</summary>
    public void PlayKnock(Transform? tapped, Vector2 worldPoint)
    {
        if (!knock.IsAlive() || !light.IsAlive())
        {
            LogConsole.Warning($"[Level15Ctrl] {(knock.IsAlive() ? "light" : "knock")} is not set; the tap makes no knock");
            return;
        }
        var copy = Instantiate(knock!, light, worldPositionStays: false);
        copy.SetActive(true);
        copy.Transform.Position = worldPoint;
        AudioManager.PlaySound("trap");
    }
}
