// Burning away, for models and for UI panels: texture times vertex colour times "_Color", with
// the parts whose dissolve value lies below "_DissolveThreshold" cut out and a glowing edge of
// "_EdgeColor" times "_ColorFactor" just above it. Models dissolve over value noise read over their
// own position (the threshold comes through the renderer's property block), so a model whose faces
// share a few texels still burns across itself, not a part at a time; with DISSOLVE_MAP the value
// is read from "_DissolveMap" and a threshold of 1 or more removes everything. UI draws keep their
// clip rect.
shader R9/ModelEffect/ModelBurn
blend SrcAlpha OneMinusSrcAlpha
cull off
keywords SKINNED DISSOLVE_MAP
property _MainTex texture white
property _Color color 1 1 1 1
property _DissolveMap texture white
property _DissolveThreshold range 0 1 0
property _EdgeWidth range 0 0.5 0.08
property _EdgeColor color 1 0.45 0.1 1
property _ColorFactor float 3
property _NoiseScale float 3
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform int _UseClip;

#ifdef VERTEX
#include "SkinCommon.glsl"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
out vec2 uv0;
out vec4 color;
out vec2 canvasPosition;
out vec3 local;

void main()
{
    uv0 = vertexTexCoord;
    color = vertexColor;
    canvasPosition = vertexPosition.xy;
    local = SkinPosition(vertexPosition);
    gl_Position = mvp * vec4(local, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv0;
in vec4 color;
in vec2 canvasPosition;
in vec3 local;
out vec4 finalColor;
uniform sampler2D _DissolveMap;
uniform float _DissolveThreshold;
uniform float _EdgeWidth;
uniform vec4 _EdgeColor;
uniform float _ColorFactor;
uniform float _NoiseScale;

float Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }

// Value noise in 0..1 over a plane.
float Noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    float a = Hash(i), b = Hash(i + vec2(1.0, 0.0)), c = Hash(i + vec2(0.0, 1.0)), d = Hash(i + vec2(1.0, 1.0));
    return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
}

void main()
{
    vec4 c = texture(_MainTex, uv0) * color * _Color;
    if (_UseClip != 0)
    {
        vec2 inside = step(_ClipRect.xy, canvasPosition) * step(canvasPosition, _ClipRect.zw);
        c.a *= inside.x * inside.y;
    }
    if (_DissolveThreshold > 0.0)
    {
#ifdef DISSOLVE_MAP
        float n = texture(_DissolveMap, uv0).r;
        // Strictly below, and everything at a threshold of 1 or more.
        if (_DissolveThreshold >= 1.0 || n < _DissolveThreshold) discard;
#else
        vec3 q = local * _NoiseScale;
        // Depth shears the plane, so the model's sides do not see the noise as streaks.
        vec2 p = q.xy + q.z * vec2(0.37, 0.61);
        float n = Noise(p) * 0.65 + Noise(p * 2.7) * 0.35;
        if (n < _DissolveThreshold * 1.001) discard;
#endif
        float edge = 1.0 - clamp((n - _DissolveThreshold) / max(_EdgeWidth, 1e-4), 0.0, 1.0);
        c.rgb = mix(c.rgb, _EdgeColor.rgb * _ColorFactor, edge);
    }
    if (c.a < 0.001) discard;
    finalColor = c;
}
#endif
