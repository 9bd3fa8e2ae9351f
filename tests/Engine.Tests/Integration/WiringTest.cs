using Kestrolan.Fixtures;

namespace Engine.Tests.Integration;

/// <summary>
/// Base of the tests of how the engine's parts work together: a reset engine with its own assets folder holding a
/// 4×4 white sprite ("Sprites/dot") and a short sound ("Sounds/beep", the shipped click), and an audio output that
/// records what it is asked to play.
/// </summary>
public abstract class WiringTest : EngineTest
{
    private readonly string _previousRoot;

    protected WiringTest()
    {
        _previousRoot = global::Engine.Resources.AssetsRoot;
        var shipped = global::Engine.Resources.FindAssetsFolder() ?? throw new DirectoryNotFoundException("no assets folder above the tests");
        Assets = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(Assets, "Sprites"));
        Directory.CreateDirectory(Path.Combine(Assets, "Sounds"));
        Directory.CreateDirectory(Path.Combine(Assets, "Level"));
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        File.WriteAllBytes(Path.Combine(Assets, "Sprites", "dot.png"), PngCodec.Encode(white, 4, 4));
        File.Copy(Path.Combine(shipped, "Sounds", "click.wav"), Path.Combine(Assets, "Sounds", "beep.wav"));
        global::Engine.Resources.AssetsRoot = Assets;
        AudioSystem.Output = Output;
    }

    protected string Assets { get; }

    protected RecordingAudio Output { get; } = new();

    /// <summary>Writes a prefab under Level/ and loads it.</summary>
    protected GameObject LoadPrefab(string name, string json)
    {
        File.WriteAllText(Path.Combine(Assets, "Level", name + ".json"), json);
        var prefab = global::Engine.Resources.Load<GameObject>("Level/" + name);
        Assert.True(prefab != null, string.Join("\n", LogMessages(LogLevel.Error)));
        return prefab!;
    }

    public override void Dispose()
    {
        AudioSystem.Output = new SilentAudioOutput();
        global::Engine.Resources.AssetsRoot = _previousRoot;
        base.Dispose();
    }

    /// <summary>Keeps every start, with its clip name and volume.</summary>
    protected sealed class RecordingAudio : IAudioOutput
    {
        public readonly List<(string Clip, float Volume)> Started = new();
        private int _next;

        public int Start(AudioClip clip, float volume, float pitch)
        {
            Started.Add((clip.Name, volume));
            return ++_next;
        }

        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
    }
}
