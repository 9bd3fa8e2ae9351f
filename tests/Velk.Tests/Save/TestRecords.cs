using Velk.SaveModule;

// Every record class of this test assembly lives in this file, so their discovery order is their order here.
namespace Velk.Tests.Save
{
    public class GameSetting : BaseSaveDataSO
    {
        public static StorageType StorageType = StorageType.PlayerPrefs;

        private bool musicOn = true;
        private bool sfxOn = true;
        private bool vibrationOn = true;
        private string currentLanguageKeyCode = "en";

        public bool MusicOn { get => musicOn; set => musicOn = value; }
        public bool SfxOn { get => sfxOn; set => sfxOn = value; }
        public bool VibrationOn { get => vibrationOn; set => vibrationOn = value; }
        public string CurrentLanguageKeyCode { get => currentLanguageKeyCode; set => currentLanguageKeyCode = value; }

        public override void Init()
        {
            musicOn = sfxOn = vibrationOn = true;
            currentLanguageKeyCode = "en";
        }
    }

    /// <summary>Shaped like the game's progress record: a level, lists of level ids and per-level counters.</summary>
    public class GameData : BaseSaveDataSO
    {
        public static StorageType StorageType = StorageType.PlayerPrefs;

        private int currentLevel = 1;
        private List<int> unlockedLevels = new();
        private Dictionary<string, int> playCounts = new();
        private Dictionary<string, long> playTimes = new();
        private float volume = 1f;

        public int CurrentLevel { get => currentLevel; set => currentLevel = value; }
        public List<int> UnlockedLevels { get => unlockedLevels; set => unlockedLevels = value; }
        public Dictionary<string, int> PlayCounts { get => playCounts; set => playCounts = value; }
        public Dictionary<string, long> PlayTimes { get => playTimes; set => playTimes = value; }
        public float Volume { get => volume; set => volume = value; }

        public override void Init()
        {
            currentLevel = 1;
            unlockedLevels = new List<int> { 1 };
            playCounts = new Dictionary<string, int>();
            playTimes = new Dictionary<string, long>();
            volume = 1f;
        }
    }

    /// <summary>No "StorageType" field: stored as a file.</summary>
    public class NoKindRecord : BaseSaveDataSO
    {
        public string Note { get; set; } = "héllo 世界";
        public double Ratio { get; set; } = 2;
    }

    /// <summary>A "StorageType" field of the wrong type: stored as a file.</summary>
    public class WrongKindRecord : BaseSaveDataSO
    {
        public static int StorageType = 0;

        public int Value { get; set; }
    }
}
