using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Utils.Share;

/// <summary>The work-chat service's answer to a media upload.</summary>
public sealed class UploadResponse
{
    [JsonPropertyName("media_id")] public string? MediaId { get; set; }

    [JsonPropertyName("errmsg")] public string? ErrMsg { get; set; }

    [JsonPropertyName("errcode")] public int ErrCode { get; set; }
}
