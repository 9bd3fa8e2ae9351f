namespace Game.Common.Audio;

/// <summary>Which part of the track list a sound's tag is looked up in.</summary>
public enum SoundKind
{
    Effect,
    Music,
}
