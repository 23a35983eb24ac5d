// A ring wave from (_CenterX, _CenterY) in screen uv, drawn on the shared grid mesh over the
// copied image: a ring _WaveWidth wide offsets the image radially by _TotalFactor times a sine
// of the distance times _DistanceFactor, phased by _TimeFactor (scripts advance it).
shader R9/ScreenEffect/ScreenWave
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _CenterX float 0.5
property _CenterY float 0.5
property _DistanceFactor float 60
property _TimeFactor float -30
property _TotalFactor float 1
property _WaveWidth float 0.3
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform float _CenterX;
uniform float _CenterY;
uniform float _DistanceFactor;
uniform float _TimeFactor;
uniform float _TotalFactor;
uniform float _WaveWidth;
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
    vec2 dv = uv0 - vec2(_CenterX, _CenterY);
    float dis = length(dv);
    float ring = clamp(_WaveWidth - abs(dis - _WaveWidth), 0.0, 1.0) / max(_WaveWidth, 1e-4);
    float offset = sin(dis * _DistanceFactor + _TimeFactor) * _TotalFactor * 0.01 * ring;
    vec2 uv = uv0 + normalize(dv + 1e-6) * offset;
    finalColor = vec4(texture(_MainTex, uv).rgb, ring);
}
#endif
