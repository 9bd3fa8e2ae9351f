using System.Text.Json;

namespace Orvo.SDK.Framework.Core.Account.Data;

/// <summary>
/// The JSON reading and writing the account's small records share: member names read without regard to letter
/// case, errors that name the record, and input quoted shortened and with its secrets masked.
/// </summary>
internal static class RecordJson
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public static T FromJson<T>(string? json, string typeName) where T : class
    {
        if (string.IsNullOrEmpty(json)) throw new ArgumentException("JSON字符串不能为空", nameof(json));
        T? result;
        try
        {
            result = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException("反序列化" + typeName + "时出错: " + e.Message + ". 输入JSON: " + AccountMasking.Quote(json), e);
        }
        return result ?? throw new InvalidOperationException("反序列化返回null");
    }

    public static string ToJson<T>(T? record, string argumentName, string typeName) where T : class
    {
        if (record == null) throw new ArgumentNullException(argumentName);
        try
        {
            return JsonSerializer.Serialize(record, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            throw new InvalidOperationException("序列化" + typeName + "时出错: " + e.Message, e);
        }
    }
}
