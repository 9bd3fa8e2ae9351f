namespace Tiller;

/// <summary>How a sprite is scaled to the camera's view.</summary>
public enum EFillModel
{
    ShowAll = 0,
    Full = 1,
    WithHeight = 2,
    WithWidth = 3,
    Show90Percent = 4,
}
