namespace Orvo.SDK.Framework.Core.Analytics;

/// <summary>
/// The default consent masks, indexed ad storage, analytics storage, ad user data, ad personalisation; bit i
/// stands for privacy purpose i+1.
/// </summary>
public static class DmaConstants
{
    public static readonly IReadOnlyList<int> DefaultGoogleDmaMask = new[] { 1, 0, 65, 12 };

    public static readonly IReadOnlyList<string> DefaultDmaCountry = Array.Empty<string>();
}
