namespace Engine.Tweens;

/// <summary>Something with a tint that tweens can fade and colour: sprites, UI images and texts.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
