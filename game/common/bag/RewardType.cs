namespace GameCommon;

/// <summary>Where gained props came from.</summary>
public enum RewardType
{
    Ad = 0,
    Purchase = 1,
    Other = 2,
}
