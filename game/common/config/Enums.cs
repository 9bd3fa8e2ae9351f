namespace Config.Level
{
    /// <summary>Kind of a level: a real level, or the page shown after the last one.</summary>
    public enum GameType
    {
        Default = 0,
        WaitingForNext = 1,
    }

    /// <summary>How a level is unlocked: free, or by a rewarded ad (or by passing the level before it).</summary>
    public enum LevelLockType
    {
        Unlock = 0,
        Ad = 1,
    }
}

namespace Config.IAP
{
    /// <summary>Kind of a store purchase.</summary>
    public enum ProductType
    {
        Possessive = 0,
        Consumeable = 1,
        Subscriptions = 2,
    }
}

namespace Config.Game
{
    /// <summary>The props of the inventory; their names are the keys of the saved counts.</summary>
    public enum GameProps
    {
        Tips = 1,
        UnlimitTips = 2,
        NoAds = 100,
    }

    /// <summary>Where an interstitial ad is asked for.</summary>
    public enum InterstitialPlacement
    {
        GameTest = -1,
        InGameFailed = 0,
        InGameVictory = 1,
    }

    /// <summary>Where a rewarded ad is asked for.</summary>
    public enum RewardPlacement
    {
        GameTest = -1,
        InGameTips = 0,
        InGamePassLevel = 1,
        OutGameUnlockLevel = 2,
    }
}
