/*
 * Enters the menu by making sure its music plays and destroying the level the controller may still
 * hold. The music step is static because PlayCtrl_Failed uses it too when a level is left.
 */
using Engine;
using Game.Scripts.Common;
using Velk.Fsm;

namespace Game.Play;

/// <summary>The menu: menu music with a long fade-in, no level.</summary>
[StateMachineNode(typeof(PlayCtrl), GamePlayStateName.START, true)]
public sealed class PlayCtrl_Start : StateNode
{
    public const string MenuMusic = "musicOutGame";
    public const float MenuMusicFadeIn = 8f;

    public override void OnEnter()
    {
        LogConsole.Info("PlayCtrl_Start Enter");
        PlayMenuMusic();
        (_owner as PlayCtrl)?.DestroyLevel();
    }

    public override void OnExecute() => LogConsole.Info("PlayCtrl_Start Execute");

    public override void OnExit() => LogConsole.Info("PlayCtrl_Start Exit");

    internal static void PlayMenuMusic()
    {
        // Skips the call when this track is already current, so going from PlayCtrl_Failed to the
        // menu does not restart it and its 8-second fade-in.
        if (!string.Equals(AudioManager.CurrentMusicTag, MenuMusic, StringComparison.Ordinal))
            AudioManager.PlayMusic(MenuMusic, true, AudioManager.DefaultMusicVolume, MenuMusicFadeIn);
    }
}
