// The outline of a highlighted object: its back faces pushed out along the normals by
// "_OutlineWidth" (object space) in "_OutlineColor", drawn after the opaque geometry so only
// the rim around the object shows.
shader Hidden/Highlighted/Outline
queue 2450
cull front
keywords SKINNED
property _OutlineColor color 1 1 0 1
property _OutlineWidth float 0.03
glsl
uniform mat4 mvp;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
#ifdef VERTEX
#include "SkinCommon.glsl"
in vec3 vertexPosition;
in vec3 vertexNormal;
void main()
{
    vec3 n = SkinNormal(vertexNormal);
    float len = length(n);
    vec3 p = SkinPosition(vertexPosition) + (len > 0.0 ? n / len : vec3(0.0)) * _OutlineWidth;
    gl_Position = mvp * vec4(p, 1.0);
}
#endif
#ifdef FRAGMENT
out vec4 finalColor;
void main() { finalColor = vec4(_OutlineColor.rgb, 1.0); }
#endif
