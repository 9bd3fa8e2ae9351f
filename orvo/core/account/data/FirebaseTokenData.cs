namespace Orvo.SDK.Framework.Core.Account.Data;

/// <summary>A renewed custom token for the cloud back end and the uid it signs in.</summary>
public sealed record FirebaseTokenData(string Uid, string FirebaseToken)
{
    public bool IsValid => !string.IsNullOrEmpty(Uid) && !string.IsNullOrEmpty(FirebaseToken);

    public static FirebaseTokenData FromJson(string? json) => RecordJson.FromJson<FirebaseTokenData>(json, nameof(FirebaseTokenData));

    public static string ToJson(FirebaseTokenData? firebaseTokenData) => RecordJson.ToJson(firebaseTokenData, nameof(firebaseTokenData), nameof(FirebaseTokenData));

    public override string ToString() => "FirebaseTokenData{uid: " + Uid + ", firebaseToken: " + AccountMasking.Mask + "}";
}

/// <summary>An anonymous secret with the providers bound to it; no flow sends it.</summary>
public sealed record UserAuthInfo(string Secret, List<string> ProviderList)
{
    public static UserAuthInfo FromJson(string? json) => RecordJson.FromJson<UserAuthInfo>(json, nameof(UserAuthInfo));

    public static string ToJson(UserAuthInfo? userAuthInfo) => RecordJson.ToJson(userAuthInfo, nameof(userAuthInfo), nameof(UserAuthInfo));

    public bool Equals(UserAuthInfo? other) => other is not null && Secret == other.Secret
        && (ProviderList ?? new List<string>()).SequenceEqual(other.ProviderList ?? new List<string>());

    public override int GetHashCode() => HashCode.Combine(Secret, ProviderList?.Count ?? 0);

    public override string ToString() => "UserAuthList{providerList: " + string.Join(", ", ProviderList ?? new List<string>()) + "}";
}

/// <summary>The provider an unbinding names; no flow sends it (the credential's own logout body is sent).</summary>
public sealed record UnbindReqBody(string Provider)
{
    public bool IsValid => !string.IsNullOrEmpty(Provider);

    public static UnbindReqBody FromJson(string? json) => RecordJson.FromJson<UnbindReqBody>(json, nameof(UnbindReqBody));

    public static string ToJson(UnbindReqBody? unbindReqBody) => RecordJson.ToJson(unbindReqBody, nameof(unbindReqBody), nameof(UnbindReqBody));

    public override string ToString() => "UnbindReqBody{provider: " + Provider + "}";
}
