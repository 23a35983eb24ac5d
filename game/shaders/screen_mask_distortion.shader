// The masked distortion on the grid mesh: where _MaskTex is lit, the picture is bent by the
// noise in _NoiseTex offset by _DistortTimeFactor, by _DistortStrength.
shader R9/ScreenEffect/MaskScreenDistortionEffect
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _MaskTex texture black
property _NoiseTex texture gray
property _DistortTimeFactor float 0.15
property _DistortStrength float 0.01
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform sampler2D _NoiseTex;
uniform float _DistortTimeFactor;
uniform float _DistortStrength;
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
void main()
{
    float mask = texture(_MaskTex, uv0).r;
    vec2 noise = texture(_NoiseTex, uv0 + vec2(_DistortTimeFactor)).rg * 2.0 - 1.0;
    finalColor = texture(_MainTex, uv0 + noise * _DistortStrength * mask);
}
#endif
