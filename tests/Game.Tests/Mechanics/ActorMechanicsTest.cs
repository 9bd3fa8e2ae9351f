using System.Numerics;
using Engine;
using Game.Scripts.Common;
using Game.Tests.Play.Actor;
using Velk.SaveModule;

namespace Game.Tests.Mechanics;

/// <summary>
/// Base of the mechanics tests that need the actor: the character and world builders of the actor tests, a 1/60 s frame, sound
/// effects on through a recording output, and every object torn down at the end so subscriptions go with them.
/// </summary>
public abstract class ActorMechanicsTest : ActorTestBase
{
    protected readonly TimedClips Audio = new();

    protected ActorMechanicsTest()
    {
        AudioSystem.Output = Audio;
        InputDevice.MouseAsTouch = false;
    }

    /// <summary>Sound effects on (the default records are loaded first).</summary>
    protected static void SoundsOn()
    {
        var db = DBManager.Instance;
        if (!db.IsInitialized) db.Initialize();
        db.Get<GameSetting>()!.SfxOn = true;
        AudioManager.Init();
    }

    protected static T Make<T>(string name = "Item") where T : Component => new GameObject(name).AddComponent<T>();

    protected static Camera MainCamera(Vector2 position = default, float size = 5f)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    protected static int Count(string clip, TimedClips audio) => audio.Started.Count(s => s.Clip == clip);

    public override void Dispose()
    {
        foreach (var scene in SceneManager.LoadedScenes.ToArray())
            foreach (var root in scene.GetRootObjects())
                EngineObject.DestroyImmediate(root);
        Time.timeScale = 1f;
        AudioSystem.Output = new SilentAudioOutput();
        base.Dispose();
    }
}

/// <summary>Notes which clip started at what game time.</summary>
public sealed class TimedClips : IAudioOutput
{
    private int _next;
    public readonly List<(string Clip, float At)> Started = new();
    public readonly HashSet<int> Stopped = new();
    public readonly Dictionary<int, string> Voices = new();

    public int Start(AudioClip clip, float volume, float pitch)
    {
        Started.Add((clip.Name, Time.time));
        Voices[++_next] = clip.Name;
        return _next;
    }

    public void Stop(int voice) => Stopped.Add(voice);
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
}
