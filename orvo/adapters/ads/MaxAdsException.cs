/*
 * Defines the error type of the ads adapter and the codes it carries. Create gathers the context
 * entries, the constructor turns code, message and context into the exception text through Format,
 * and the parts stay readable as properties.
 */
namespace Orvo.SDK.Framework.Ads.Max;

public enum MaxAdsErrorCode
{
    Internal = 1000,
    InvalidArgument = 1001,
    InitializationFailed = 1002,
    LoadFailed = 1003,
    ShowFailed = 1004,
    HideFailed = 1005,
    DisposeFailed = 1006,
    NotInitialized = 1007,
    AlreadyInitialized = 1008,
}

public static class MaxAdsErrorCodeExtensions
{
    /// <summary>
    /// Codes without a text, including numbers cast to the enum, get the last one instead of an
    /// exception.
    /// </summary>
    public static string Description(this MaxAdsErrorCode code) => code switch
    {
        MaxAdsErrorCode.Internal => "内部错误",
        MaxAdsErrorCode.InvalidArgument => "无效参数",
        MaxAdsErrorCode.InitializationFailed => "初始化失败",
        MaxAdsErrorCode.LoadFailed => "加载失败",
        MaxAdsErrorCode.ShowFailed => "展示失败",
        MaxAdsErrorCode.HideFailed => "隐藏失败",
        MaxAdsErrorCode.DisposeFailed => "释放资源失败",
        MaxAdsErrorCode.NotInitialized => "SDK未初始化",
        MaxAdsErrorCode.AlreadyInitialized => "SDK已初始化",
        _ => "未知错误",
    };
}

/// <summary>The ads adapter's one exception: a numeric code, an ordered context and the cause.</summary>
public sealed class MaxAdsException : Exception
{
    public MaxAdsException(MaxAdsErrorCode errorCode, string? message, IReadOnlyList<KeyValuePair<string, string>>? context = null, Exception? innerException = null)
        : base(Format(errorCode, message, context), innerException)
    {
        ErrorCode = errorCode;
        // Copied, so later changes to the caller's list do not reach the exception; a null context
        // becomes an empty list.
        Context = context?.ToArray() ?? Array.Empty<KeyValuePair<string, string>>();
    }

    public MaxAdsErrorCode ErrorCode { get; }

    /// <summary>The context entries in the order given.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Context { get; }

    /// <summary>
    /// Null when the key is absent, as the default pair has a null value.
    /// </summary>
    public string? ContextValue(string key) => Context.FirstOrDefault(kv => kv.Key == key).Value;

    /// <summary>An exception whose context starts with "adUnitId" and "adType" when given, then the entries (a repeated key replaces).</summary>
    public static MaxAdsException Create(MaxAdsErrorCode errorCode, string? adUnitId, string? adType, string? message,
        IEnumerable<KeyValuePair<string, string>>? context = null, Exception? innerException = null)
    {
        var entries = new List<KeyValuePair<string, string>>();
        void Put(string k, string v)
        {
            var i = entries.FindIndex(e => e.Key == k);
            // A repeated key keeps its first position: unit "a" followed by a context entry
            // adUnitId "b" leaves one entry, "b", at the front.
            if (i >= 0) entries[i] = new(k, v);
            else entries.Add(new(k, v));
        }
        if (!string.IsNullOrEmpty(adUnitId)) Put("adUnitId", adUnitId);
        if (!string.IsNullOrEmpty(adType)) Put("adType", adType);
        if (context != null)
            foreach (var kv in context) Put(kv.Key, kv.Value ?? "");
        return new MaxAdsException(errorCode, message, entries, innerException);
    }

    /// <summary>
    /// Null becomes the text "null", so the entry stays visible in the message.
    /// </summary>
    internal static KeyValuePair<string, string> Kv(string key, object? value) => new(key, value?.ToString() ?? "null");

    private static string Format(MaxAdsErrorCode code, string? message, IReadOnlyList<KeyValuePair<string, string>>? context)
    {
        // A defined code shows its name, any other its number: LoadFailed with message "x" and
        // adUnitId "u1" gives "[LoadFailed] 加载失败: x", then "Context: adUnitId=u1" on a new line,
        // while 42 starts with "[42]".
        var name = Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ctx = context is { Count: > 0 } ? "\nContext: " + string.Join(", ", context.Select(kv => kv.Key + "=" + kv.Value)) : "";
        return string.Format("[{0}] {1}{2}{3}", name, code.Description(), message == null ? "" : ": " + message, ctx);
    }
}
