/*
 * Carries an uploaded file's media id inside a FileMessage.
 */
using System.Text.Json.Serialization;

namespace Orvo.SDK.Framework.Utils.Share;

public sealed class FileData
{
    [JsonPropertyName("media_id")] public string MediaId { get; set; } = "";
}
