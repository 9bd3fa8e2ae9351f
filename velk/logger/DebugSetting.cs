using System.Globalization;
using System.Text.Json;
using Engine;

namespace Velk.Logger;

/// <summary>
/// The logger's settings asset, loaded from the resource "DebugSetting" on first use: the priority filter and
/// whether (and which) lines go to the daily log file. Without the asset every priority passes and nothing is
/// written to a file. The dated file name is cached and recomputed when the calendar day changes.
/// </summary>
public sealed class DebugSetting : DataObject, IDebuger
{
    public new const string Name = "DebugSetting";

    public DebugMode Mode = DebugMode.None;
    public int SpecialPriority = -1;
    public (int x, int y) RangePriority = (-1, -1);
    internal static DebugSetting? _instance;
    public bool isShowTime = true;
    public SaveMode Save = SaveMode.None;
    public string DebugLogFilePath = "Assets/Debug.Log";
    public DateTime Today = VelkLogger.Clock().Date;
    public string FileNameWithDate = "";
    public string CompletLocalFilePath = "";

    static DebugSetting()
    {
        Resources.RegisterLoader<DebugSetting>(new[] { ".json" }, (file, _) => FromJson(File.ReadAllText(file)));
    }

    /// <summary>The loaded settings asset, or null when the resources have none (tried again on the next access).</summary>
    public static DebugSetting? Instance => _instance ?? RefreshInstance();

    /// <summary>The full path of today's log file.</summary>
    public string SaveFilePath => GetFilePathWithDate();

    /// <summary>Loads the resource "DebugSetting" and holds it; null when there is none.</summary>
    public static DebugSetting? RefreshInstance()
    {
        // Checked first so that a game without the asset does not log a missing resource on every log call.
        if (!Resources.Exists<DebugSetting>(Name)) return null;
        _instance = Resources.Load<DebugSetting>(Name);
        return _instance;
    }

    public string GetFilePathWithDate()
    {
        var now = VelkLogger.Clock();
        if (Today == now.Date && FileNameWithDate.Length > 0) return CompletLocalFilePath;

        var stem = Path.GetFileNameWithoutExtension(DebugLogFilePath);
        FileNameWithDate = string.Format("{0}_{1}", stem, now.ToString("yy-MM-dd", CultureInfo.InvariantCulture));
        var candidate = DebugLogFilePath.Replace(stem, FileNameWithDate);
        if (candidate.StartsWith("Assets", StringComparison.Ordinal))
        {
            try
            {
                var folder = Path.Combine(Application.persistentDataPath, "DebugLogs");
                Directory.CreateDirectory(folder);
                CompletLocalFilePath = Path.Combine(folder, FileNameWithDate + ".log");
            }
            catch (Exception e)
            {
                LogConsole.Error("Failed to create debug log directory: " + e.Message);
                CompletLocalFilePath = Path.Combine(AppContext.BaseDirectory, FileNameWithDate + ".log");
            }
        }
        else
        {
            CompletLocalFilePath = candidate;
        }
        return CompletLocalFilePath;
    }

    /// <summary>
    /// Reads the asset file: members "Mode", "SpecialPriority", "RangePriority" ({"x","y"}), "isShowTime" and
    /// "Save"; enumerations by name or number. Missing members keep their defaults.
    /// </summary>
    internal static DebugSetting FromJson(string json)
    {
        var setting = new DebugSetting();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            switch (member.Name)
            {
                case "Mode": setting.Mode = ReadEnum<DebugMode>(member.Value); break;
                case "SpecialPriority": setting.SpecialPriority = member.Value.GetInt32(); break;
                case "RangePriority":
                    setting.RangePriority = (member.Value.GetProperty("x").GetInt32(), member.Value.GetProperty("y").GetInt32());
                    break;
                case "isShowTime": setting.isShowTime = member.Value.GetBoolean(); break;
                case "Save": setting.Save = ReadEnum<SaveMode>(member.Value); break;
            }
        }
        return setting;
    }

    private static T ReadEnum<T>(JsonElement value) where T : struct, Enum
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            var number = value.GetInt32();
            if (Enum.IsDefined(typeof(T), number)) return (T)Enum.ToObject(typeof(T), number);
        }
        else if (Enum.TryParse<T>(value.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(named))
        {
            return named;
        }
        throw new JsonException($"[DebugSetting] {value} is not a {typeof(T).Name}");
    }
}
