namespace Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine patches: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced = 1,
    /// <summary>The sprite repeated at its own size.</summary>
    Tiled = 2,
    /// <summary>A part of the sprite by <see cref="Image.FillAmount"/>, along <see cref="Image.FillMethod"/>.</summary>
    Filled = 3,
}

/// <summary>Start of a horizontal fill.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

/// <summary>Start of a vertical fill.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>Corner a quarter-circle fill turns about.</summary>
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

/// <summary>Edge a half-circle fill turns about.</summary>
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

/// <summary>Edge a full-circle fill starts from.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }
