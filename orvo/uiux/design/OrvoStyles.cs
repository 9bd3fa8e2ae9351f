/*
 * Defines the plain data a theme is made of and the interfaces through which widgets take it.
 * OrvoThemeReader creates most of these objects from JSON, and OrvoThemeData holds them in fields
 * and lists and looks up several kinds by id. The classes check and compute nothing, so a field
 * left unset keeps its initialiser or its type's default. The reader supplies fallbacks of its
 * own, so the initialisers matter for objects built in code.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvo.SDK.UIUX.Base.FontFamily;


namespace Orvo.SDK.UIUX.Base;

/// <summary>Marks a record that a theme can hold as a style.</summary>
public interface IUIStyle { }

/// <summary>Takes a style of any kind; a holder applies the kinds it knows.</summary>
public interface IUIStyleHolder
{
    /// <summary>
    /// T has no constraint, so callers may pass a value that is not an IUIStyle, and an implementer
    /// has to test the type at run time.
    /// </summary>
    void ApplyStyle<T>(T style);
}

public interface IUIThemeHolder
{
    void ApplyTheme(OrvoThemeData theme);
}

public interface IUIWidget : IUIStyleHolder, IUIThemeHolder { }

/// <summary>
/// GetTextStyle gives an AutoSizeTextStyle here, while the method of that name in OrvoThemeData
/// gives an OrvoTextStyle.
/// </summary>
public interface IUIStyleProvider
{
    OrvoButtonStyle? GetButtonStyle(string styleCode);
    AutoSizeTextStyle? GetTextStyle(string styleCode);
}

public interface IUILifecycle
{
    void OnPaused();
    void OnResumed();
}

public sealed class OrvoTextStyle : IUIStyle
{
    public string id = "";
    /// <summary>
    /// The initialisers of this class repeat the fallbacks in OrvoThemeReader; changing one side
    /// alone makes a style built in code differ from one read with the same keys left out.
    /// </summary>
    public int fontSize = 14;
    public Color fontColor = Color.White;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool raycastTarget;
    public Vector2 outlineSize = Vector2.Zero;
    public Color outlineColor = Color.Black;
    public Vector2 shadowSize = Vector2.One;
    public Color shadowColor = Color.Black;
}

/// <summary>The style of an auto-sizing text; text-area styles carry no id.</summary>
public sealed class AutoSizeTextStyle : IUIStyle
{
    public int fontSize;
    public Color fontColor;
    public TextAnchor alignment;
    public bool raycastTarget;
    public Vector2 outlineSize;
    public Color outlineColor;
    public Vector2 shadowSize;
    public Color shadowColor;
    public float lineSpacing;
    public int maxLine;
    public float lineHeight;
}

public sealed class OrvoIconStyle : IUIStyle
{
    public string id = "";
    public Color imageColor = Color.White;
    /// <summary>
    /// Kept as a path, with no sprite loaded while the theme is read, unlike the sprites of
    /// OrvoIconScheme.
    /// </summary>
    public string imagePath = "";
    public float width;
    public float height;
    public bool raycastTarget;
}

public sealed class OrvoContainerStyle : IUIStyle
{
    public string id = "";
    public Color backgroundColor;
}

public sealed class ButtonDecorator
{
    public string backgroundImagePath = "";
    /// <summary>
    /// Code that creates a decorator gets the default colour here, while the reader fills in white
    /// when the key is missing.
    /// </summary>
    public Color backgroundColor;
}

public sealed class OrvoButtonStyle : IUIStyle
{
    public string id = "";
    /// <summary>
    /// A state whose object is missing in the theme file stays null, so code drawing a button must
    /// check before using it.
    /// </summary>
    public ButtonDecorator? activeDecorator;
    public ButtonDecorator? inactiveDecorator;
    public ButtonDecorator? pressedDecorator;
}

public sealed class OrvoColorStyle : IUIStyle
{
    public string id = "";
    public Color color = Color.Black;
    public Color primaryColor = Color.White;
}

public sealed class OrvoColorScheme : IUIStyle
{
    public Color primaryColor;
    public Color secondaryColor;
    public Color primaryContentColor;
    public Color secondaryContentColor;
    public Color backgroundColor;
}

public sealed class OrvoIconScheme : IUIStyle
{
    public Sprite? switchOn;
    public Sprite? switchOff;
    public Sprite? closeIcon;
    public Sprite? backIcon;
}

public sealed class OrvoFontScheme : IUIStyle
{
    public OrvoFontFamily? fontFamily;
}

public sealed class OrvoTextExtensionStyle : IUIStyle
{
    public string id = "";
    public string fontPath = "";
    public int fontSize;
    public Color fontColor;
    public TextAnchor alignment;
    public bool raycastTarget;
    public Vector2 outlineSize;
    public Color outlineColor;
    public Vector2 shadowSize;
    public Color shadowColor;
}

/// <summary>
/// Reaches callers through the theme's custom scheme, by GetCustomScheme with this type.
/// </summary>
public sealed class DialogTheme : IUIStyle
{
    public string id = "";
    public OrvoIconStyle? closeIconStyle;
}

public sealed class TileTheme : IUIStyle
{
    public string styleCode = "";
    public Color backgroundColor;
    public Color primaryContentColor;
    public Color secondaryContentColor;
    public Color entranceValueColor;
    public Color dividerColor;
    public Color leadingIconColor;
    public Sprite? dividerImage;
    public bool useLeadingColor;
    public string fontName = "";
}

public sealed class NavigationBarTheme : IUIStyle
{
    public Sprite? background;
    public Sprite? selectedBackground;
    public Sprite? itemDivider;
}

public sealed class RatingTheme : IUIStyle
{
    public Sprite? ratingContentBackground;
    public Sprite? ratingStep1ImageSource;
    public Sprite? thankYouImageSource;
    public Sprite? ratingStarsFull;
    public Sprite? ratingStarsEmpty;
    public Color normalTextColor;
    public Color backgroundColor;
    public Color editorBarBackgroundColor;
    public Color editorHintColor;
    public Color editorTextColor;
    /// <summary>
    /// The string fields keep the text of the theme file, while the Sprite fields hold images
    /// loaded during reading.
    /// </summary>
    public string step2EmojisThankYouSource = "";
    public string step2EmojisSorrySource = "";
    public string buttonStylesCode = "";
    public Color barrierColor;
    public string rootImageSource = "";
    public string inputImageSource = "";
}

public sealed class CustomThemeData { }
