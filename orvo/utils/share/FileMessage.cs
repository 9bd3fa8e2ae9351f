using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Utils.Share;

/// <summary>A group message that shows an uploaded file.</summary>
public sealed class FileMessage
{
    [JsonPropertyName("msgtype")] public string MsgType { get; set; } = "file";

    [JsonPropertyName("file")] public FileData File { get; set; } = new();
}
