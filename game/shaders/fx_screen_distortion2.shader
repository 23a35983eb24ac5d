// An expanding ripple drawn on the grid mesh over the picture: the ring at _Radius bends the lookup; _WaveSize is 2 pi over the wave count.
shader R9/FX/ScreenDistortionEffect2
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _Radius float 0
property _CenterX float 0.5
property _CenterY float 0.5
property _WaveSize float 1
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
void main()
{
    vec2 dv = uv0 - vec2(_CenterX, _CenterY);
    float dis = length(dv);
    float ring = clamp(1.0 - abs(dis - _Radius) * 6.0, 0.0, 1.0);
    vec2 offset = normalize(dv + 1e-6) * sin(dis * 40.0 + _WaveSize) * 0.015 * ring;
    finalColor = texture(_MainTex, uv0 + offset);
}
#endif
