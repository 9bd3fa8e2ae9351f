using Orvo.SDK.Framework.Core.Firebase;

namespace Orvo.SDK.Framework.Core.Consent;

/// <summary>The consent state the analytics hub hands to every transmitter. Immutable.</summary>
public sealed record ConsentData(bool IsEea, IReadOnlyDictionary<ConsentType, ConsentStatus> Consents);
