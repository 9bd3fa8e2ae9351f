using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Utils.Share;

/// <summary>The work-chat service's answer to a posted message.</summary>
public sealed class SendMessageResponse
{
    [JsonPropertyName("errcode")] public int ErrCode { get; set; }

    [JsonPropertyName("errmsg")] public string? ErrMsg { get; set; }
}
