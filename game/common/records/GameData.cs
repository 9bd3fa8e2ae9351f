namespace Velk.SaveModule;

/// <summary>
/// The player's progress and counters. Kept in the preference store under "SaveData_GameData"; loaded at boot
/// by the record database, changed in place through <c>DB.GameData</c> and saved by its writers after each change.
/// Per-level statistics are keyed by the level's path; the progress lists hold level-sort ids. The granted store
/// transactions keep the newest <see cref="KeptGrantedTransactions"/> ids.
/// </summary>
public class GameData : BaseSaveDataSO
{
    public static StorageType StorageType = StorageType.PlayerPrefs;

    /// <summary>How many granted store transaction ids the record keeps (the SDK keeps as many of its own marks).</summary>
    public const int KeptGrantedTransactions = 1000;

    // sort id of the current level
    private int currentLevel = 1;
    // highest sort id reached by passing a level
    private int maxLevel = 0;
    // unlocked sort ids, in the order unlocked
    private List<int> unlockLevels = new();
    // passed sort ids, in the order passed
    private List<int> passedLevels = new();
    // page of the level chooser last shown
    private int chioceLevelPanelPageIndex = 0;
    // game starts; 0 means the first run
    private int playCount = 0;
    // kept for the stored form
    private int playDays = 0;
    // prop counts by prop name
    private Dictionary<string, int> gameTools = new();
    // purchases made, by product name
    private Dictionary<string, int> purchaseCache = new();
    // Unix seconds of the last interstitial shown
    private long lastInterstitialDate = 0;
    // Unix seconds of the last rewarded ad shown
    private long lastRewardAdDate = 0;
    // level failures since the last interstitial
    private int interstitialFailCount = 0;
    // level successes since the last interstitial
    private int interstitialLevelSuccessCount = 0;
    // plays per level path
    private Dictionary<string, int> levelPlayCount = new();
    // successes per level path
    private Dictionary<string, int> levelSuccessCount = new();
    // resets and failures per level path
    private Dictionary<string, int> levelReviveCount = new();
    // milliseconds played per level path
    private Dictionary<string, long> levelPlayDuration = new();
    // hints gained through rewarded ads, by prop name
    private Dictionary<string, int> adGetTools = new();
    // hints gained through purchases, by prop name
    private Dictionary<string, int> purchaseGetTools = new();
    // store transaction ids whose purchase has been granted, oldest first; saved with the grant itself, so a
    // purchase the SDK hands over again is never granted twice
    private List<string> grantedTransactions = new();

    public int CurrentLevel
    {
        get => currentLevel;
        set => currentLevel = value;
    }

    public int MaxLevel
    {
        get => maxLevel;
        set => maxLevel = value;
    }

    public List<int> UnlockLevels
    {
        get => unlockLevels;
        set => unlockLevels = value ?? new();
    }

    public List<int> PassedLevels
    {
        get => passedLevels;
        set => passedLevels = value ?? new();
    }

    public int ChioceLevelPanelPageIndex
    {
        get => chioceLevelPanelPageIndex;
        set => chioceLevelPanelPageIndex = value;
    }

    public int PlayCount
    {
        get => playCount;
        set => playCount = value;
    }

    public int PlayDays
    {
        get => playDays;
        set => playDays = value;
    }

    public Dictionary<string, int> GameTools
    {
        get => gameTools;
        set => gameTools = value ?? new();
    }

    public Dictionary<string, int> PurchaseCache
    {
        get => purchaseCache;
        set => purchaseCache = value ?? new();
    }

    public long LastInterstitialDate
    {
        get => lastInterstitialDate;
        set => lastInterstitialDate = value;
    }

    public long LastRewardAdDate
    {
        get => lastRewardAdDate;
        set => lastRewardAdDate = value;
    }

    public int InterstitialFailCount
    {
        get => interstitialFailCount;
        set => interstitialFailCount = value;
    }

    public int InterstitialLevelSuccessCount
    {
        get => interstitialLevelSuccessCount;
        set => interstitialLevelSuccessCount = value;
    }

    public Dictionary<string, int> LevelPlayCount
    {
        get => levelPlayCount;
        set => levelPlayCount = value ?? new();
    }

    public Dictionary<string, int> LevelSuccessCount
    {
        get => levelSuccessCount;
        set => levelSuccessCount = value ?? new();
    }

    public Dictionary<string, int> LevelReviveCount
    {
        get => levelReviveCount;
        set => levelReviveCount = value ?? new();
    }

    public Dictionary<string, long> LevelPlayDuration
    {
        get => levelPlayDuration;
        set => levelPlayDuration = value ?? new();
    }

    public Dictionary<string, int> AdGetTools
    {
        get => adGetTools;
        set => adGetTools = value ?? new();
    }

    public Dictionary<string, int> PurchaseGetTools
    {
        get => purchaseGetTools;
        set => purchaseGetTools = value ?? new();
    }

    public List<string> GrantedTransactions
    {
        get => grantedTransactions;
        set => grantedTransactions = value ?? new();
    }

    public override void Init()
    {
        currentLevel = 1;
        maxLevel = 0;
        unlockLevels = new();
        passedLevels = new();
        chioceLevelPanelPageIndex = 0;
        playCount = 0;
        playDays = 0;
        gameTools = new();
        purchaseCache = new();
        lastInterstitialDate = 0;
        lastRewardAdDate = 0;
        interstitialFailCount = 0;
        interstitialLevelSuccessCount = 0;
        levelPlayCount = new();
        levelSuccessCount = new();
        levelReviveCount = new();
        levelPlayDuration = new();
        adGetTools = new();
        purchaseGetTools = new();
        grantedTransactions = new();
    }
}
