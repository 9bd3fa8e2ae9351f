
/*
 * Turns the {NAME} tokens in report texts into markup, or removes them, depending on the theme's
 * values. Apply replaces the status tokens first, using GetStatusColor, then the tokens backed
 * directly by a property, and finally the closing coverage token and empty braces. PlainText and
 * RichText are shared ready-made themes, and init-only properties keep them from changing after
 * creation.
 */
namespace Orvo.SDK.Framework.Core.Assistant.Analytics;

/// <summary>The texts that replace the tokens of the report texts: none in plain text, markup in rich text.</summary>
public sealed class AnalyticsValidationTheme
{
    /// <summary>
    /// Names used to form tokens such as {FAILED_COLOR} and {FAILED_BOLD_END}; a status added here
    /// also needs a case in GetStatusColor, or it takes the warning colour.
    /// </summary>
    private static readonly string[] Statuses = { "SUCCESS", "WARNING", "FAILED", "IGNORED" };

    /// <summary>
    /// Each opening text has a matching End text, and both default to "", so a theme that leaves a
    /// pair unset simply erases its tokens.
    /// </summary>
    public string PrimaryColor { get; init; } = "";
    public string PrimaryColorEnd { get; init; } = "";
    public string SecondaryColor { get; init; } = "";
    public string SecondaryColorEnd { get; init; } = "";
    public string SuccessColor { get; init; } = "";
    public string SuccessColorEnd { get; init; } = "";
    public string WarningColor { get; init; } = "";
    public string WarningColorEnd { get; init; } = "";
    public string ErrorColor { get; init; } = "";
    public string ErrorColorEnd { get; init; } = "";
    public string IgnoreColor { get; init; } = "";
    public string IgnoreColorEnd { get; init; } = "";
    public string SegmentColor { get; init; } = "";
    public string SegmentColorEnd { get; init; } = "";
    public string Bold { get; init; } = "";
    public string BoldEnd { get; init; } = "";
    public string Italic { get; init; } = "";
    public string ItalicEnd { get; init; } = "";
    public string Size16 { get; init; } = "";
    public string Size16End { get; init; } = "";
    public string Size14 { get; init; } = "";
    public string Size14End { get; init; } = "";

    public static AnalyticsValidationTheme PlainText { get; } = new();

    public static AnalyticsValidationTheme RichText { get; } = new()
    {
        PrimaryColor = "<color=#2E86AB>", PrimaryColorEnd = "</color>", SecondaryColor = "<color=#666666>", SecondaryColorEnd = "</color>",
        SuccessColor = "<color=#28A745>", SuccessColorEnd = "</color>", WarningColor = "<color=#FFC107>", WarningColorEnd = "</color>",
        ErrorColor = "<color=#DC3545>", ErrorColorEnd = "</color>", IgnoreColor = "<color=#6C757D>", IgnoreColorEnd = "</color>",
        SegmentColor = "<color=#9C27B0>", SegmentColorEnd = "</color>", Bold = "<b>", BoldEnd = "</b>", Italic = "<i>", ItalicEnd = "</i>",
        Size16 = "<size=16>", Size16End = "</size>", Size14 = "<size=14>", Size14End = "</size>",
    };

    /// <summary>
    /// The first true flag wins in the order success, ignored, failed; with none set the result is
    /// the warning colour. Ignored and failed together therefore give IgnoreColor.
    /// </summary>
    public string GetStatusColor(bool success, bool ignored, bool failed)
        => success ? SuccessColor : ignored ? IgnoreColor : failed ? ErrorColor : WarningColor;

    /// <summary>
    /// The rate is a fraction and the limits are inclusive: 0.8 gives the success colour, 0.79 and
    /// 0.5 the warning colour, 0.49 the error colour.
    /// </summary>
    public string GetCoverageColor(double rate) => rate >= 0.8 ? SuccessColor : rate >= 0.5 ? WarningColor : ErrorColor;

    /// <summary>Every token replaced, leftover empty tokens removed.</summary>
    public string Apply(string text)
    {
        // The braces are part of each token, so {BOLD} cannot match inside {BOLD_END} and the
        // order of the pairs does not matter.
        var pairs = new (string Token, string Value)[]
        {
            ("{PRIMARY_COLOR}", PrimaryColor), ("{PRIMARY_COLOR_END}", PrimaryColorEnd), ("{SECONDARY_COLOR}", SecondaryColor),
            ("{SECONDARY_COLOR_END}", SecondaryColorEnd), ("{SUCCESS_COLOR}", SuccessColor), ("{SUCCESS_COLOR_END}", SuccessColorEnd),
            ("{WARNING_COLOR}", WarningColor), ("{WARNING_COLOR_END}", WarningColorEnd), ("{ERROR_COLOR}", ErrorColor),
            ("{ERROR_COLOR_END}", ErrorColorEnd), ("{IGNORE_COLOR}", IgnoreColor), ("{IGNORE_COLOR_END}", IgnoreColorEnd),
            ("{SEGMENT_COLOR}", SegmentColor), ("{SEGMENT_COLOR_END}", SegmentColorEnd), ("{BOLD}", Bold), ("{BOLD_END}", BoldEnd),
            ("{ITALIC}", Italic), ("{ITALIC_END}", ItalicEnd), ("{SIZE_16}", Size16), ("{SIZE_16_END}", Size16End), ("{SIZE_14}", Size14),
            ("{SIZE_14_END}", Size14End),
        };
        foreach (var status in Statuses)
        {
            // WARNING sets none of the three flags and so falls through to WarningColor; FAILED
            // maps to ErrorColor and IGNORED to IgnoreColor.
            var color = GetStatusColor(status == "SUCCESS", status == "IGNORED", status == "FAILED");
            // The closing tag appears only when the status has a colour, so plain text gets no
            // stray "</color>".
            text = text.Replace("{" + status + "_COLOR}", color, StringComparison.Ordinal)
                .Replace("{" + status + "_COLOR_END}", color.Length > 0 ? "</color>" : "", StringComparison.Ordinal)
                .Replace("{" + status + "_BOLD}", Bold, StringComparison.Ordinal)
                .Replace("{" + status + "_BOLD_END}", BoldEnd, StringComparison.Ordinal);
        }
        foreach (var (token, value) in pairs) text = text.Replace(token, value, StringComparison.Ordinal);
        // SuccessColor serves as the sign that the theme uses colours. The opening coverage token
        // is not replaced here, since its colour depends on a rate that Apply does not receive.
        text = text.Replace("{COVERAGE_COLOR_END}", SuccessColor.Length > 0 ? "</color>" : "", StringComparison.Ordinal);
        // Removes only literal "{}" pairs; an unknown named token stays in the text.
        text = text.Replace("{}", "", StringComparison.Ordinal);
        return text;
    }
}
