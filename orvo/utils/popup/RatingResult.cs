namespace Orvo.SDK.Framework.Utils.Popup;

/// <summary>What a rating popup returns.</summary>
public sealed class RatingResult
{
    /// <summary>The player confirmed a rating.</summary>
    public bool isOk;

    /// <summary>The player submitted feedback text.</summary>
    public bool isSubmit;

    /// <summary>The number of stars chosen.</summary>
    public int star;

    /// <summary>The feedback text.</summary>
    public string? msg;
}
