namespace Game.Common;

/// <summary>
/// The app's web links that the menus open: the privacy policy and the terms of use. The SDK facade fills them
/// from the "main" app specification when it is made (at boot); until then they are empty. Main thread only.
/// </summary>
public static class AppLinks
{
    public static string PolicyUrl { get; set; } = "";

    public static string TermsUrl { get; set; } = "";
}
