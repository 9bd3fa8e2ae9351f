/*
 * Selects the channel list, volume and mute flag for a sound.
 */
namespace Tiller;

public enum SoundType
{
    Voice = 0,
    UI = 1,
    Scene = 2,
    BGM = 3,
}
