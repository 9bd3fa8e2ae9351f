namespace Game.UI;

/// <summary>The yellow variant of <see cref="CommonBtn"/>; told apart by its layout only.</summary>
public class CommonYellowBtn : CommonBtn
{
    public override void Init()
    {
    }
}
