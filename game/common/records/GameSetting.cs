namespace Velk.SaveModule;

/// <summary>
/// The player's settings: music, sound effects, vibration and the language code. Kept in the preference store
/// under "SaveData_GameSetting"; loaded at boot by the record database and saved by its writers after each change.
/// </summary>
public class GameSetting : BaseSaveDataSO
{
    public static StorageType StorageType = StorageType.PlayerPrefs;

    private bool musicOn = true;
    private bool sfxOn = true;
    private bool vibrationOn = true;
    private string currentLanguageKeyCode = "en";

    public bool MusicOn
    {
        get => musicOn;
        set => musicOn = value;
    }

    public bool SfxOn
    {
        get => sfxOn;
        set => sfxOn = value;
    }

    public bool VibrationOn
    {
        get => vibrationOn;
        set => vibrationOn = value;
    }

    public string CurrentLanguageKeyCode
    {
        get => currentLanguageKeyCode;
        set => currentLanguageKeyCode = value;
    }

    public override void Init()
    {
        musicOn = true;
        sfxOn = true;
        vibrationOn = true;
        currentLanguageKeyCode = "en";
    }
}
