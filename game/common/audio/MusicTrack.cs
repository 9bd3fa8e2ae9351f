namespace Game.Common.Audio;

/// <summary>The music tags of the track list; a member's name is its tag.</summary>
public enum MusicTrack
{
    musicOutGame,
    musicInGame,
}
