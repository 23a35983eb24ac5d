// Fading character that ripples away: the surface swells along its normal in waves of
// "_WaveFreq" across its height, by "_WavePower" as "_Color"'s alpha falls, and blends out.
shader R9/ModelEffect/ModelWave
queue 3000
keywords SKINNED
property _MainTex texture white
property _Color color 1 1 1 1
property _WavePower float 0.1
property _WaveFreq float 4
pass Depth
blend Zero One
pass Color
blend SrcAlpha OneMinusSrcAlpha
zwrite off
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _WavePower;
uniform float _WaveFreq;
#ifdef VERTEX
#include "SkinCommon.glsl"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
out vec2 uv0;
out vec4 color;
void main()
{
    uv0 = vertexTexCoord;
    color = vertexColor;
    vec3 p = SkinPosition(vertexPosition);
    vec3 n = normalize(SkinNormal(vertexNormal));
    float swell = sin(p.y * _WaveFreq * 6.2831853) * 0.5 + 0.5;
    p += n * swell * _WavePower * (1.0 - _Color.a);
    gl_Position = mvp * vec4(p, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv0;
in vec4 color;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, uv0) * color * _Color; }
#endif
