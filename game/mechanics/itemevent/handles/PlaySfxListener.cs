using Game.Scripts.Common;

namespace Game.ItemEvent;

/// <summary>Plays a sound effect by tag (at 0.4, no random pitch, no loop) and is done; a muted sound counts too.</summary>
public class PlaySfxListener : BaseItemEventHandle
{
    public string sfxTag = "";
    public int clipIndex = -1;

    public override void Execute()
    {
        isRunning = true;
        AudioManager.PlaySound(sfxTag, 0.4f, clipIndex, false, false);
        isRunning = false;
        isDone = true;
    }
}
