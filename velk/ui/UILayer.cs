namespace Velk.UI;

/// <summary>The five canvas layers of the UI root, bottom to top; a layer's canvas sorts at its value × 100.</summary>
public enum UILayer
{
    Background = 0,
    Normal = 1,
    Popup = 2,
    Top = 3,
    System = 4,
}
