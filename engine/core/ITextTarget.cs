namespace Engine.Tweens;

/// <summary>A text label: what typing tweens, counters and translated texts write into.</summary>
public interface ITextTarget
{
    string Text { get; set; }
}
