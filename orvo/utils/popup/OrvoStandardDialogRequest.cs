namespace Orvo.SDK.Framework.Utils.Popup;

/// <summary>The content of a standard dialog; a new request is closable.</summary>
public sealed class OrvoStandardDialogRequest
{
    /// <summary>The illustration's asset key.</summary>
    public string? illustrati;

    public bool closable = true;
    public string? title;
    public string? subtitle;
    public string? summary;
    public string? primaryButtonAction;
    public string? primaryButtonLeading;
    public string? primaryButtonTrailing;
    public string? primaryButtonInfo;
    public string? primaryButtonSummary;
    public string? primaryButtonStyle;
    public string? secondaryButtonAction;
    public string? secondaryButtonChild;
    public Action? onPrimaryButtonPressed;
    public Action? onSecondaryButtonPressed;
    public Action? onClosed;

    /// <summary>The dialog's style code.</summary>
    public string? style;
}
