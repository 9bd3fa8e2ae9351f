namespace Tiller;

/// <summary>Event ids that the local-storage kit dispatches on <see cref="App.Event"/>.</summary>
public static class BuiltinEventDefine
{
    public static class Gateway
    {
        public static readonly string TokenInvalid = "GATEWAY_TOKEN_INVALID";
    }

    public static class Storage
    {
        public static readonly string UpdateComplete = "STORAGE_UPDATE_COMPLETE";
    }
}
