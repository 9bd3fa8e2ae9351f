namespace Engine.Tweens;

/// <summary>Something with an opacity of its own (a canvas group).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
