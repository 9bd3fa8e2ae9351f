using System.Numerics;
using Engine.Tweens;

namespace Engine;

/// <summary>
/// How a renderer or UI graphic is drawn: a named <see cref="MaterialEffect"/> and the values of its properties
/// (floats, colours, vectors, textures), set by name. Values for names the effect does not declare are kept
/// too (the effect ignores them). A material whose effect is unknown keeps the name, logs an error once and
/// is drawn plainly. Tweens reach its tint (<see cref="IColorTarget"/>) and its properties by name
/// (<see cref="IMaterialTarget"/>). Main thread only.
/// </summary>
public sealed class Material : EngineObject, IColorTarget, IMaterialTarget
{
    private readonly Dictionary<string, Vector4> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private bool _reportedMissing;

    /// <summary>A material of a registered effect.</summary>
    public Material(MaterialEffect effect)
    {
        Effect = effect;
        EffectName = effect.Name;
        Name = effect.Name;
    }

    /// <summary>A material of the effect with that name; when none is registered it draws plainly (logged when drawn).</summary>
    public Material(string effectName)
    {
        EffectName = effectName ?? "";
        Effect = MaterialEffect.Find(EffectName);
        Name = EffectName;
    }

    /// <summary>A copy with the same effect and values.</summary>
    public Material(Material source)
    {
        Effect = source.Effect;
        EffectName = source.EffectName;
        Name = source.Name;
        foreach (var (k, v) in source._values) _values[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        Color = source.Color;
        MainTexture = source.MainTexture;
    }

    /// <summary>The effect, or null when <see cref="EffectName"/> is not registered.</summary>
    public MaterialEffect? Effect { get; }

    public string EffectName { get; }

    /// <summary>Bumped by every change, so caches (the backend's uniforms, UI rebuilds) can tell.</summary>
    public int Version { get; private set; }

    /// <summary>The tint multiplied into every draw ("_Color").</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>Overrides the drawn texture when set ("_MainTex").</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>True when the effect declares the property (or it has been set on this material).</summary>
    public bool HasProperty(string name)
        => (Effect?.HasProperty(name) ?? false) || _values.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, new Vector4(value, 0, 0, 0));
    public void SetColor(string name, Color value) => Set(name, new Vector4(value.R, value.G, value.B, value.A));
    public void SetVector(string name, Vector4 value) => Set(name, value);

    public void SetTexture(string name, Texture2D? texture)
    {
        _textures[name] = texture;
        Version++;
    }

    public float GetFloat(string name) => Get(name).X;

    public Color GetColor(string name)
    {
        var v = _values.TryGetValue(name, out var x) ? x
            : Effect != null && Effect.TryGetProperty(name, out var p) ? p.Default : Vector4.One;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Vector4 GetVector(string name) => Get(name);

    public Texture2D? GetTexture(string name)
        => _textures.TryGetValue(name, out var t) ? t
            : Effect != null && Effect.TryGetProperty(name, out var p) ? p.DefaultTexture : null;

    private void Set(string name, Vector4 value)
    {
        if (_values.TryGetValue(name, out var old) && old == value) return;
        _values[name] = value;
        Version++;
    }

    private Vector4 Get(string name)
        => _values.TryGetValue(name, out var v) ? v
            : Effect != null && Effect.TryGetProperty(name, out var p) ? p.Default : Vector4.Zero;

    /// <summary>
    /// The effect to draw with: the registered one, or null (plain) with the error logged the first time.
    /// </summary>
    public MaterialEffect? ResolveEffect()
    {
        if (Effect != null) return Effect;
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            LogConsole.Error($"[Material] effect '{EffectName}' of material '{Name}' is not available; drawing plainly");
        }
        return null;
    }
}
