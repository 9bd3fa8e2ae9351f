namespace Orvo.SDK.Framework.Utils.Analytics;

/// <summary>The user's identifiers across the analytics and ad services; any may be null. Immutable.</summary>
public sealed class UserIdentification
{
    public UserIdentification(string? firebaseAppInstanceId, string? idfa, string? gpsAdId, string? idfv, string? appsflyerId)
    {
        FirebaseAppInstanceId = firebaseAppInstanceId;
        Idfa = idfa;
        GpsAdId = gpsAdId;
        Idfv = idfv;
        AppsflyerId = appsflyerId;
    }

    public string? FirebaseAppInstanceId { get; }
    public string? Idfa { get; }
    public string? GpsAdId { get; }
    public string? Idfv { get; }
    public string? AppsflyerId { get; }

    // The missing separator before "appsflyerId" is the form other tools already read.
    public override string ToString()
        => "UserIdentification{firebaseAppInstanceId: " + FirebaseAppInstanceId + ", idfa: " + Idfa + ", idfv: " + Idfv
           + "appsflyerId: " + AppsflyerId + ", gpsAdId: " + GpsAdId + "}";
}
