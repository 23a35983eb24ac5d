// Shared by the model shaders: object-space vertices (skinned in the SKINNED variants), the
// main texture times the vertex colour times "_Color".
uniform mat4 mvp;
uniform sampler2D _MainTex;
uniform vec4 _Color;

#ifdef VERTEX
#include "SkinCommon.glsl"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
out vec2 uv0;
out vec3 normal;
out vec4 color;

void ModelVertex()
{
    uv0 = vertexTexCoord;
    normal = SkinNormal(vertexNormal);
    color = vertexColor;
    gl_Position = mvp * vec4(SkinPosition(vertexPosition), 1.0);
}

void main() { ModelVertex(); }
#endif

#ifdef FRAGMENT
in vec2 uv0;
in vec3 normal;
in vec4 color;
out vec4 finalColor;

vec4 ModelColor() { return texture(_MainTex, uv0) * color * _Color; }
#endif
