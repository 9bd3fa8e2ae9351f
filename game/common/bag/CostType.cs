namespace GameCommon;

/// <summary>What spent props were spent on.</summary>
public enum CostType
{
    Hint = 0,
    Other = 1,
}
