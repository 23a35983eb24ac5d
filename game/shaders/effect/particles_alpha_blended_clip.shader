// Particles blended over what is behind them: the texture times the particle's colour times "_TintColor", cut to "_Area".
// The particle triangles come in world space.
shader R9/Particles/AlphaBlendedClip
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
cull off
property _MainTex texture white
property _TintColor color 1 1 1 1
property _Area vector -100000 -100000 100000 100000
property _AreaRadiusFactor float 0
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
uniform vec4 _Area;
uniform float _AreaRadiusFactor;
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
out vec2 uv0;
out vec4 color;
out vec2 worldXY;
void main()
{
    uv0 = vertexTexCoord;
    color = vertexColor;
    worldXY = vertexPosition.xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv0;
in vec4 color;
in vec2 worldXY;
out vec4 finalColor;
// Outside the area (world min x, min y, max x, max y) nothing is drawn; the radius factor rounds
// its corners by that share of the shorter half side.
bool outsideArea(vec2 p)
{
    vec2 centre = (_Area.xy + _Area.zw) * 0.5;
    vec2 half_ = max((_Area.zw - _Area.xy) * 0.5, vec2(0.0));
    float r = clamp(_AreaRadiusFactor, 0.0, 1.0) * min(half_.x, half_.y);
    vec2 q = abs(p - centre) - (half_ - vec2(r));
    return length(max(q, vec2(0.0))) - r > 0.0;
}
void main()
{
    if (outsideArea(worldXY)) discard;
    finalColor = texture(_MainTex, uv0) * color * _TintColor;
}
#endif
