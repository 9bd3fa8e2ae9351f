namespace Kestrolan.Desktop;

/// <summary>
/// Fragment programs of the material effects, written for this game (GLSL 3.30, raylib's default vertex stage:
/// fragTexCoord, fragColor, texture0, colDiffuse). Each reads its material's properties as uniforms of the
/// same name; <c>_UvRect</c> (x, y, w, h) maps the picture's texture coordinates to 0..1 over the quad and
/// <c>_Resolution</c> is the window size in pixels.
/// </summary>
internal static class EffectShaders
{
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _UvRect;
        uniform vec2 _Resolution;
        out vec4 finalColor;
        vec2 localUv() { return (fragTexCoord - _UvRect.xy) / max(_UvRect.zw, vec2(1e-6)); }
        """;

    /// <summary>
    /// The fold line runs across the page at <c>_Angle</c>; the page is gone behind it, its back shows in a band
    /// of <c>_Radius</c> ahead of it, and a shadow of <c>_ShadowStrength</c> falls on the page just beyond.
    /// <c>_Distance</c> moves the line from -1.5 (page whole) to 1.5 (page gone).
    /// </summary>
    public const string PageCurl = Head + """
        uniform float _Distance;
        uniform float _Angle;
        uniform float _Radius;
        uniform float _ShadowStrength;
        uniform vec4 _BackColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float a = radians(_Angle);
            vec2 dir = vec2(cos(a), sin(a));
            float s = dot(localUv() - vec2(0.5), dir);
            float r = max(_Radius, 1e-4);
            if (s < _Distance - r) discard;
            if (s < _Distance) {
                float k = (_Distance - s) / r;           // 0 at the fold, 1 at the far edge of the curl
                float light = 0.75 + 0.25 * cos(k * 1.5708);
                finalColor = vec4(_BackColor.rgb * light, _BackColor.a * c.a);
                return;
            }
            float shade = 1.0 - _ShadowStrength * clamp(1.0 - (s - _Distance) / r, 0.0, 1.0);
            finalColor = vec4(c.rgb * shade, c.a);
        }
        """;

    /// <summary>Shows the picture where the mask (in screen UV) is 0 and hides it where it is 1.</summary>
    public const string MaskByTexture = Head + """
        uniform sampler2D _MaskTex;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float m = texture(_MaskTex, gl_FragCoord.xy / _Resolution).r;
            finalColor = vec4(c.rgb, c.a * (1.0 - m));
        }
        """;

    /// <summary>Covers the screen inside <c>_Radius</c> (screen-UV units, y scaled by the aspect) around <c>_ScreenPos</c>.</summary>
    public const string CircleWipe = Head + """
        uniform vec4 _ScreenPos;
        uniform float _Radius;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec2 uv = gl_FragCoord.xy / _Resolution;
            float aspect = _Resolution.x / max(_Resolution.y, 1.0);
            vec2 d = (uv - _ScreenPos.xy) * vec2(aspect, 1.0);
            float edge = 2.0 / _Resolution.y;
            float inside = 1.0 - smoothstep(_Radius - edge, _Radius + edge, length(d));
            finalColor = vec4(c.rgb, c.a * inside);
        }
        """;

    /// <summary>Blends <c>_StartColor</c> to <c>_EndColor</c> between two heights given in window pixels (<c>_StartY</c>, <c>_EndY</c>).</summary>
    public const string VerticalGradient = Head + """
        uniform vec4 _StartColor;
        uniform vec4 _EndColor;
        uniform float _StartY;
        uniform float _EndY;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float span = _EndY - _StartY;
            float t = abs(span) < 1e-4 ? 0.0 : clamp((gl_FragCoord.y - _StartY) / span, 0.0, 1.0);
            finalColor = c * mix(_StartColor, _EndColor, t);
        }
        """;
}
