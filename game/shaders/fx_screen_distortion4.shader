// A round ripple (corrected by _ScreenRate) pushing the picture out by _Amplitude in a ring _WaveSize x _RadiusSize wide.
shader R9/FX/ScreenDistortionEffect4
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _Radius float 0
property _CenterX float 0.5
property _CenterY float 0.5
property _WaveSize float 1
property _RadiusSize float 1
property _BeginDist float 1.5
property _Amplitude float 0.01
property _ScreenRate float 1.7777778
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
#ifdef VERTEX
in vec3 vertexPosition;
out vec2 uv0;
void main()
{
    uv0 = vertexPosition.xy * 0.5 + 0.5;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv0;
out vec4 finalColor;
uniform float _Radius;
uniform float _CenterX;
uniform float _CenterY;
uniform float _WaveSize;
uniform float _RadiusSize;
uniform float _BeginDist;
uniform float _Amplitude;
uniform float _ScreenRate;
void main()
{
    vec2 dv = uv0 - vec2(_CenterX, _CenterY);
    dv.x *= _ScreenRate;
    float dis = length(dv);
    float ring = clamp(1.0 - abs(dis - _Radius) / max(_WaveSize * _RadiusSize, 1e-3), 0.0, 1.0) * clamp(_BeginDist - _Radius, 0.0, 1.0);
    vec2 offset = normalize(dv + 1e-6) * ring * _Amplitude;
    offset.x /= _ScreenRate;
    finalColor = texture(_MainTex, uv0 - offset);
}
#endif
