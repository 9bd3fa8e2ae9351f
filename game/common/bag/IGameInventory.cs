using Config.Game;

namespace GameCommon;

/// <summary>
/// The player's props as the shop grants them (and takes a grant back when its save failed). The play controller's
/// bag implements it and hands it to the shop when the controller starts.
/// </summary>
public interface IGameInventory
{
    int AddTool(GameProps tool, int count, RewardType type, bool autoSave);

    int SetToolCount(string toolName, int count, bool autoSave);
}
