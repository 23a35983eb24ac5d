// A planar shadow: every vertex flattened along "_LightDirection" onto the ground plane of the
// receiver ("_World2Receiver": world to the receiver's space, whose y = 0 is the ground), drawn
// in "_ShadowColor". The stencil lets a pixel darken once, however many layers overlap there.
shader R9/ModelEffect/ScenePlaneShadow
queue 2500
blend SrcAlpha OneMinusSrcAlpha
zwrite off
stencil ref 1 comp notequal pass replace fail keep zfail keep
keywords SKINNED
property _World2Receiver matrix
property _LightDirection vector 0.57735 0.57735 0.57735 0
property _ShadowColor color 0 0 0 0.3
glsl
uniform mat4 mvp;
uniform mat4 modelMatrix;
uniform mat4 _World2Receiver;
uniform vec4 _LightDirection;
uniform vec4 _ShadowColor;
#ifdef VERTEX
#include "SkinCommon.glsl"
in vec3 vertexPosition;
void main()
{
    vec4 world = modelMatrix * vec4(SkinPosition(vertexPosition), 1.0);
    mat4 toWorld = inverse(_World2Receiver);
    vec3 local = (_World2Receiver * world).xyz;
    vec3 light = (_World2Receiver * vec4(_LightDirection.xyz, 0.0)).xyz;
    // A light along the ground casts nothing: keep the vertex where it is.
    if (abs(light.y) > 1e-4) local -= light * (local.y / light.y);
    local.y = max(local.y, 0.0) + 0.01;
    vec4 grounded = toWorld * vec4(local, 1.0);
    gl_Position = mvp * inverse(modelMatrix) * grounded;
}
#endif
#ifdef FRAGMENT
out vec4 finalColor;
void main() { finalColor = _ShadowColor; }
#endif
