namespace Tiller;

/// <summary>The panel layers, back to front; a panel's canvas uses the sorting layer of the member's name.</summary>
public enum UILayer
{
    SceneLayer = 0,
    BaseLayer = 1,
    MiddleLayer = 2,
    PopupLayer = 3,
    TopLayer = 4,
    NotifyLayer = 5,
}
