namespace Engine;

/// <summary>
/// The ears of the scene. Its <see cref="volume"/> scales every sound; <see cref="pause"/> holds every voice.
/// A scene has one; more are tolerated (with a warning) and change nothing, since sound is not placed in space.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static int _count;
    private static float _volume = 1f;
    private static bool _pause;

    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            AudioSystem.Instance.RefreshVolumes();
        }
    }

    public static bool pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            AudioSystem.Instance.SetAllPaused(value);
        }
    }

    internal override void OnAttached()
    {
        if (++_count > 1) LogConsole.Warning($"[AudioListener] {_count} listeners in the scene; there should be one");
    }

    internal override void OnDetached() => _count = Math.Max(0, _count - 1);

    internal static void ResetAll()
    {
        _count = 0;
        _volume = 1f;
        _pause = false;
    }
}
