using Engine;
using Game.UI;

namespace Kestrolan.Desktop;

/// <summary>The host's keys as extra fingers on the game's controls (<see cref="KeyFingers"/>). Main thread.</summary>
internal static class KeyboardFingers
{
    private static readonly KeyFingers Fingers = new();

    public static void Update(Func<KeyCode, bool> isHeld) => Fingers.Update(isHeld);
}
