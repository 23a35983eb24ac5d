// Glowing particles: the texture times the particle's colour times "_TintColor", added to what
// is behind them by its alpha. The particle triangles come in world space.
shader R9/Particles/Additive
queue 3000
blend SrcAlpha One
zwrite off
cull off
property _MainTex texture white
property _TintColor color 1 1 1 1
property _MainTex_ST vector 1 1 0 0
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
uniform vec4 _MainTex_ST;
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
out vec2 uv0;
out vec4 color;
void main()
{
    uv0 = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    color = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv0;
in vec4 color;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, uv0) * color * _TintColor; }
#endif
