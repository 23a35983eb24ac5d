// Falling rain and snow seen by the weather cameras: the texture times the vertex colour, added by its alpha.
shader R9/Scene/Rain
queue 3000
blend SrcAlpha One
zwrite off
cull off
property _MainTex texture white
property _TintColor color 1 1 1 1
glsl
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
out vec2 uv0;
out vec4 color;
void main()
{
    uv0 = vertexTexCoord;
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
