// A model dissolving away: texture times vertex colour times "_Color", cut out where the noise of
// "_NoiseTex" lies below "_Disslove" (0 whole, 1 gone), with a glowing "_EdgeColor" rim just above
// the cut. The noise is read over the model's own position, measured from "_ZeroPos", so even a
// model whose faces share one texel breaks up.
shader R9/ModelEffect/ModelDissolve
queue 2000
cull off
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
property _NoiseTex texture white
property _Disslove range 0 1 0
property _ZeroPos vector 0 0 0 0
property _EdgeWidth range 0 0.5 0.08
property _EdgeColor color 1 0.5 0.15 1
property _NoiseScale float 0.9
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _Color;

#ifdef VERTEX
#include "SkinCommon.glsl"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
out vec2 uv0;
out vec4 color;
out vec3 local;

void main()
{
    uv0 = vertexTexCoord;
    color = vertexColor;
    local = SkinPosition(vertexPosition);
    gl_Position = mvp * vec4(local, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv0;
in vec4 color;
in vec3 local;
out vec4 finalColor;
uniform sampler2D _NoiseTex;
uniform float _Disslove;
uniform vec4 _ZeroPos;
uniform float _EdgeWidth;
uniform vec4 _EdgeColor;
uniform float _NoiseScale;

void main()
{
    vec4 c = texture(_MainTex, uv0) * color * _Color;
    if (_Disslove > 0.0)
    {
        vec3 p = (local - _ZeroPos.xyz) * _NoiseScale;
        // Depth shears the picture, so the sides of the model do not see the noise as streaks.
        float n = texture(_NoiseTex, fract(p.xy + p.z * vec2(0.37, 0.61))).r;
        if (_Disslove >= 1.0 || n < _Disslove) discard;
        float edge = 1.0 - clamp((n - _Disslove) / max(_EdgeWidth, 1e-4), 0.0, 1.0);
        c.rgb = mix(c.rgb, _EdgeColor.rgb, edge);
    }
    finalColor = vec4(c.rgb, 1.0);
}
#endif
