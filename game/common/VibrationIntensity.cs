namespace Game.Common;

/// <summary>How strong a vibration is.</summary>
public enum VibrationIntensity
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}
