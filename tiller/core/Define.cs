/*
 * Holds the string constants that kits use to agree on events, storage keys and network messages,
 * and publishes the loaded cipher material as static fields. The procedures and their listeners
 * meet through the event names alone. Only Crypto does work when used: its initialisers call
 * CryptoSetting.Load once.
 */
namespace Tiller;

/// <summary>Names and values shared by several kits: cipher material, event ids, storage keys, network events.</summary>
public static class Define
{
    /// <summary>Cipher material from <see cref="CryptoSetting"/>, read when this holder is first used.</summary>
    public static class Crypto
    {
        /// <summary>
        /// Must stay the first field: static initialisers run in textual order, and the four below
        /// read it. It is loaded once per process, so later changes to the environment are not
        /// seen.
        /// </summary>
        private static readonly CryptoSetting Setting = CryptoSetting.Load();

        /// <summary>
        /// Refers to the same array as Setting.AesKey, so a write to an element shows through both.
        /// </summary>
        public static readonly byte[] aesKey = Setting.AesKey;
        public static readonly byte[] aesIv = Setting.AesIv;
        public static readonly byte HKEY = Setting.HeadKey;
        public static readonly byte TKEY = Setting.TailKey;
    }

    public static class Event
    {
        public const string RemoteConfigFetchSuccess = "RemoteConfigFetchSuccess";
        public const string EnterLauncherProcedure = "EnterLauncherProcedure";
        public const string ExitLauncherProcedure = "ExitLauncherProcedure";
        public const string OnUIViewShowAtTop = "OnUIViewShowAtTop";
        public static readonly string CHANGE_LANGUAGE_INTERNAL = "CHANGE_LANGUAGE_INTERNAL";
    }

    public static class LocalStorage
    {
        public const string GENERATION_TO_VERSION = "GENERATION_TO_VERSION_";
        public const string REMOTE_CONFIG = "REMOTE_CONFIG";
        public const string STORAGE_CDN = "STORAGE_CDN";
        public const string STORAGE_CDN_FALLBACK = "STORAGE_CDN_FALLBACK";
    }

    public static class Net
    {
        public const string NET_CONNECT_COMPLETED = "NET_CONNECT_COMPLETED";
        public const string NET_RECEIVE = "NET_RECEIVE";
        public const string NET_RECEIVE_WITH_CMD = "NET_RECEIVE_WITH_CMD_";
        public const string SUBNET_CONNECT_COMPLETED = "SUBNET_CONNECT_COMPLETED";
    }
}
