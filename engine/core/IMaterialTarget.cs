namespace Engine.Tweens;

/// <summary>A material whose shader properties are set by name.</summary>
public interface IMaterialTarget
{
    float GetFloat(string property);
    void SetFloat(string property, float value);
    Color GetColor(string property);
    void SetColor(string property, Color value);
}
