using System.Numerics;

namespace Engine;

public enum MaterialPropertyKind { Float, Color, Vector, Texture }

/// <summary>One property an effect reads, with its default value.</summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyKind Kind, Vector4 Default, Texture2D? DefaultTexture = null);

/// <summary>
/// A named way of drawing (what a shader is to a GPU), with the properties it reads. The drawing backend
/// implements each built-in effect; a material whose effect name is not registered draws plainly and logs an error.
/// Built-in: "Sprites/Default" and "UI/Default" (plain), "UI/PageCurl", "UI/MaskRT" (mask by texture),
/// "UI/CircleWipe" and "Sprites/VerticalGradient".
/// </summary>
public sealed class MaterialEffect
{
    public const string SpriteDefault = "Sprites/Default";
    public const string UIDefault = "UI/Default";
    public const string PageCurl = "UI/PageCurl";
    public const string MaskByTexture = "UI/MaskRT";
    public const string CircleWipe = "UI/CircleWipe";
    public const string VerticalGradient = "Sprites/VerticalGradient";

    private static readonly Dictionary<string, MaterialEffect> Registry = new(StringComparer.Ordinal);

    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);

    static MaterialEffect() => RegisterBuiltIns();

    private MaterialEffect(string name, bool isPlain, MaterialProperty[] properties)
    {
        Name = name;
        IsPlain = isPlain;
        foreach (var p in properties) _properties[p.Name] = p;
        Properties = properties;
    }

    public string Name { get; }

    /// <summary>Draws as an ordinary textured, tinted quad (no special work in the backend).</summary>
    public bool IsPlain { get; }

    public IReadOnlyList<MaterialProperty> Properties { get; }

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public bool TryGetProperty(string name, out MaterialProperty property) => _properties.TryGetValue(name, out property);

    /// <summary>The registered effect of that name, or null (callers log what they needed it for).</summary>
    public static MaterialEffect? Find(string? name)
        => name != null && Registry.TryGetValue(name, out var e) ? e : null;

    /// <summary>Registers (or replaces) an effect; the backend must know how to draw it, or it draws plainly.</summary>
    public static MaterialEffect Register(string name, bool isPlain, params MaterialProperty[] properties)
    {
        var e = new MaterialEffect(name, isPlain, properties);
        Registry[name] = e;
        return e;
    }

    public static MaterialProperty Float(string name, float value) => new(name, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0));
    public static MaterialProperty Colour(string name, Color c) => new(name, MaterialPropertyKind.Color, new Vector4(c.R, c.G, c.B, c.A));
    public static MaterialProperty Vector(string name, Vector4 v) => new(name, MaterialPropertyKind.Vector, v);
    public static MaterialProperty Texture(string name) => new(name, MaterialPropertyKind.Texture, Vector4.Zero);

    private static void RegisterBuiltIns()
    {
        Register(SpriteDefault, true, Texture("_MainTex"), Colour("_Color", Color.White));
        Register(UIDefault, true, Texture("_MainTex"), Colour("_Color", Color.White));
        // Page curl: _Distance sweeps the fold line across the page (-1.5 .. 1.5); _Angle in degrees.
        Register(PageCurl, false, Texture("_MainTex"), Float("_Distance", -1.5f), Float("_Angle", 45f),
            Float("_Radius", 0.1f), Float("_ShadowStrength", 0.5f), Colour("_BackColor", new Color(0.9f, 0.9f, 0.9f)));
        // Mask by texture: shows the picture where the mask's red channel is 0, hides it where it is 1.
        Register(MaskByTexture, false, Texture("_MainTex"), Texture("_MaskTex"));
        // Circle wipe: covers the screen inside _Radius (screen-uv units) around _ScreenPos.xy.
        Register(CircleWipe, false, Colour("_Color", Color.Black), Vector("_ScreenPos", new Vector4(0.5f, 0.5f, 0, 0)), Float("_Radius", 0f));
        // Vertical gradient: the colour blends from _StartColor at world height _StartHeight to _EndColor at _EndHeight.
        Register(VerticalGradient, false, Texture("_MainTex"), Float("_StartHeight", 0f), Float("_EndHeight", 1f),
            Colour("_StartColor", Color.White), Colour("_EndColor", Color.White));
    }
}
