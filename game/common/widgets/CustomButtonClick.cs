namespace Game.UI;

/// <summary>Handler of the five button events; receives the button that raised it.</summary>
public delegate void CustomButtonClick(CustomButton button);
