/*
 * Names the channel states that AudioKit checks before acting on a channel.
 */
namespace Tiller;

public enum PlayState
{
    Free = 0,
    Playing = 1,
    Pause = 2,
    Stop = 3,
    Complete = 4,
}
