/*
 * Keeps counted items in the saved game record, looked up by name. The overloads that take a prop
 * turn the enum value into its name and call the string versions, so both reach the same
 * dictionary entry. Adding, removing, setting and deleting read the old count, write the
 * dictionary, pass both counts to NotifyProp and save last, if asked. The prop versions of add and
 * remove also compare the counts before and after, and report the difference to the SDK service.
 * The saved record must be loaded first: without it reads give 0 or an empty result and changes do
 * nothing.
 */
using Config.Game;
using Engine;
using Game;
using Game.Events;
using Game.Services;
using Velk.EventSystem;
using Velk.SaveModule;

namespace GameCommon;

/// <summary>
/// The player's props (hints, unlimited hints, ad removal). Holds nothing itself: every count lives in
/// <c>GameData.gameTools</c> under the prop's name, and a count of 0 removes the key. Each change of a prop's count
/// dispatches one <see cref="UpdatePropEvent"/>. Main thread only.
/// </summary>
public sealed class SimpleBag : IEventSender, IGameInventory
{
    // ---- by name ----

    public int GetToolCount(string toolName)
    {
        if (string.IsNullOrEmpty(toolName))
        {
            WarnEmptyName();
            return 0;
        }
        var data = Data();
        if (data == null) return 0;
        return data.GameTools.TryGetValue(toolName, out var count) ? count : 0;
    }

    /// <summary>
    /// Returns the new total, not the amount added. A count of 0 or less changes nothing and
    /// returns the current total, so a caller can detect a refused add by comparing totals.
    /// </summary>
    public int AddTool(string toolName, int count, bool autoSave)
    {
        if (string.IsNullOrEmpty(toolName))
        {
            WarnEmptyName();
            return 0;
        }
        if (count <= 0)
        {
            LogConsole.Warning(string.Format("[SimpleBag] Add count must be greater than 0. Tool: {0}, Count: {1}", toolName, count));
            return GetToolCount(toolName);
        }
        var data = Data();
        if (data == null) return 0;
        // A missing key leaves old at 0, so the first add of 2 stores 2 and reports a change from
        // 0 to 2.
        data.GameTools.TryGetValue(toolName, out var old);
        var now = old + count;
        data.GameTools[toolName] = now;
        NotifyProp(toolName, old, now);
        if (autoSave) DB.SaveGameData();
        LogConsole.Info(string.Format("[SimpleBag] Added {0} {1}. Total: {2}", count, toolName, now));
        return now;
    }

    public int RemoveTool(string toolName, int count, bool autoSave) => RemoveTool(toolName, count, autoSave, out _);

    /// <summary>
    /// Returns the count that was stored, so a negative request comes back as 0. That 0 is also the
    /// answer for an empty name or a missing record.
    /// </summary>
    public int SetToolCount(string toolName, int count, bool autoSave)
    {
        if (string.IsNullOrEmpty(toolName))
        {
            WarnEmptyName();
            return 0;
        }
        if (count < 0)
        {
            LogConsole.Warning(string.Format("[SimpleBag] Count cannot be negative. Tool: {0}, Count: {1}", toolName, count));
            count = 0;
        }
        var data = Data();
        if (data == null) return 0;
        data.GameTools.TryGetValue(toolName, out var old);
        if (count != 0)
        {
            data.GameTools[toolName] = count;
            LogConsole.Info(string.Format("[SimpleBag] Set {0} count to {1}.", toolName, count));
        }
        else
        {
            data.GameTools.Remove(toolName);
            LogConsole.Info("[SimpleBag] Set " + toolName + " count to 0 (removed).");
        }
        // Setting the count it already has raises no event, but the save below still runs.
        NotifyProp(toolName, old, count);
        if (autoSave) DB.SaveGameData();
        return count;
    }

    /// <summary>
    /// True only if the key was present. Unlike setting the count to 0, deleting an absent tool
    /// warns, returns false and skips the save.
    /// </summary>
    public bool DeleteTool(string toolName, bool autoSave)
    {
        if (string.IsNullOrEmpty(toolName))
        {
            WarnEmptyName();
            return false;
        }
        var data = Data();
        if (data == null) return false;
        if (data.GameTools.Remove(toolName, out var old))
        {
            LogConsole.Info("[SimpleBag] Deleted tool: " + toolName);
            NotifyProp(toolName, old, 0);
            if (autoSave) DB.SaveGameData();
            return true;
        }
        LogConsole.Warning("[SimpleBag] Tool " + toolName + " does not exist.");
        return false;
    }

    public bool HasTool(string toolName) => GetToolCount(toolName) > 0;

    /// <summary>
    /// Returns a new dictionary, so a caller may change it or keep it while the bag changes without
    /// touching the saved counts.
    /// </summary>
    public Dictionary<string, int> GetAllTools()
    {
        var data = DB.GameData;
        return data == null ? new Dictionary<string, int>() : new Dictionary<string, int>(data.GameTools);
    }

    public void ClearAllTools(bool autoSave)
    {
        var data = Data();
        if (data == null) return;
        // Read before Clear, which would leave 0 for the log line.
        var removed = data.GameTools.Count;
        data.GameTools.Clear();
        LogConsole.Info(string.Format("[SimpleBag] Cleared all tools. (Removed {0} tools)", removed));
        if (autoSave) DB.SaveGameData();
    }

    public int GetTotalToolCount()
    {
        var sum = 0;
        var data = DB.GameData;
        if (data != null) foreach (var v in data.GameTools.Values) sum += v;
        return sum;
    }

    public int GetToolTypeCount() => DB.GameData?.GameTools.Count ?? 0;

    // ---- by prop ----

    public int GetToolCount(GameProps tool) => GetToolCount(tool.ToString());

    public bool HasTool(GameProps tool) => HasTool(tool.ToString());

    public int SetToolCount(GameProps tool, int count, bool autoSave) => SetToolCount(tool.ToString(), count, autoSave);

    public bool DeleteTool(GameProps tool, bool autoSave) => DeleteTool(tool.ToString(), autoSave);

    /// <summary>
    /// The string version is told not to save, because the purchase or ad counter may still change
    /// after it.
    /// </summary>
    public int AddTool(GameProps tool, int count, RewardType type, bool autoSave)
    {
        var old = GetToolCount(tool);
        var now = AddTool(tool.ToString(), count, false);
        // With 3 held and 2 added, now is 5 and added is 2. A refused count or a missing record
        // gives 0, which skips the counters, the save and the SDK reports.
        var added = now - old;
        // The source counter is changed before the save, so both are written together.
        if (tool == GameProps.Tips && added > 0)
        {
            var data = DB.GameData;
            if (data != null)
            {
                // Other reward types raise the total but leave both source counters alone.
                if (type == RewardType.Purchase) AddOrIncrement(data.PurchaseGetTools, tool.ToString(), added);
                else if (type == RewardType.Ad) AddOrIncrement(data.AdGetTools, tool.ToString(), added);
            }
        }
        if (autoSave && added > 0) DB.SaveGameData();
        if (added <= 0) return now;
        if (tool == GameProps.Tips) GameSDKService.Instance.BulbsGet(added, old, now, type);
        GameSDKService.Instance.EarnVirtualCurrentcy(tool, added, type, now);
        return now;
    }

    public int RemoveTool(GameProps tool, int count, CostType type, bool autoSave)
    {
        // With 3 held and 5 asked for, remaining is 0 and old is 3, so 3 is reported, not 5. Any
        // save has already happened inside this call.
        var remaining = RemoveTool(tool.ToString(), count, autoSave, out var old);
        var removed = old - remaining;
        // Only what really left the inventory is reported, with the count it had before.
        if (removed <= 0) return remaining;
        if (tool == GameProps.Tips) GameSDKService.Instance.BulbsCost(removed, old, remaining, type);
        GameSDKService.Instance.SpendVirtualCurrentcy(tool, removed, type, remaining);
        return remaining;
    }

    /// <summary>
    /// A null map is skipped; a missing key starts from 0.
    /// </summary>
    public static void AddOrIncrement(Dictionary<string, int>? map, string key, int count)
    {
        if (map == null) return;
        map.TryGetValue(key, out var old);
        map[key] = old + count;
    }

    /// <summary>
    /// Shared by both public removals. It hands back the count before the change through old, so
    /// the prop version can work out how much left without a second lookup.
    /// </summary>
    private int RemoveTool(string toolName, int count, bool autoSave, out int old)
    {
        old = 0;
        if (string.IsNullOrEmpty(toolName))
        {
            WarnEmptyName();
            return 0;
        }
        if (count <= 0)
        {
            LogConsole.Warning(string.Format("[SimpleBag] Remove count must be greater than 0. Tool: {0}, Count: {1}", toolName, count));
            // Old and the result must be equal here, so that the caller computes 0 removed.
            old = GetToolCount(toolName);
            return old;
        }
        var data = Data();
        if (data == null) return 0;
        data.GameTools.TryGetValue(toolName, out old);
        if (old <= 0)
        {
            LogConsole.Warning("[SimpleBag] Tool " + toolName + " does not exist or count is 0.");
            return 0;
        }
        var now = old - count;
        int result;
        // Asking for more than is held takes everything: 3 less 5 is -2, so the key is removed and
        // the result is 0.
        if (now <= 0)
        {
            data.GameTools.Remove(toolName);
            LogConsole.Info(string.Format("[SimpleBag] Removed all {0}. (Removed {1})", toolName, old));
            result = 0;
        }
        else
        {
            data.GameTools[toolName] = now;
            LogConsole.Info(string.Format("[SimpleBag] Removed {0} {1}. Remaining: {2}", count, toolName, now));
            result = now;
        }
        NotifyProp(toolName, old, result);
        if (autoSave) DB.SaveGameData();
        return result;
    }

    private void NotifyProp(string toolName, int oldCount, int newCount)
    {
        // Names that are not props are stored without an event. TryParse also accepts loose forms,
        // such as a name with spaces around it; comparing the parsed value's own name with the key
        // drops those.
        if (oldCount == newCount || !Enum.TryParse<GameProps>(toolName, false, out var prop) || prop.ToString() != toolName) return;
        this.DispatchEvent(Witness<UpdatePropEvent>._, prop, oldCount, newCount);
    }

    /// <summary>
    /// Logs an error when the record is missing, so callers only need to return early. The
    /// whole-bag reads use DB.GameData directly and stay silent.
    /// </summary>
    private static GameData? Data()
    {
        var data = DB.GameData;
        if (data == null) LogConsole.Error("[SimpleBag] GameData is null.");
        return data;
    }

    private static void WarnEmptyName() => LogConsole.Warning("[SimpleBag] Tool name is null or empty.");
}
