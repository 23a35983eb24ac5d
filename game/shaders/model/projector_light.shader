// A projected light: the light disc "_ShadowTex" at the projector's view times the falloff
// "_FalloffTex" along its depth, by "_intensity" and "_Color", screened onto the receivers. The
// projector pass gives "_ProjectorClip": the drawn vertices to the projector's clip space.
shader R9/ModelEffect/ProjectorLight
queue 3000
blend OneMinusDstColor One
zwrite off
keywords SKINNED
property _ShadowTex texture black
property _FalloffTex texture white
property _intensity float 1
property _Color color 1 1 1 1
property _ProjectorClip matrix
glsl
uniform mat4 mvp;
uniform mat4 _ProjectorClip;
uniform sampler2D _ShadowTex;
uniform sampler2D _FalloffTex;
uniform float _intensity;
uniform vec4 _Color;
#ifdef VERTEX
#include "SkinCommon.glsl"
#include "ProjectorCommon.glsl"
in vec3 vertexPosition;
in vec3 vertexNormal;
out vec4 projected;
out float facing;
void main()
{
    vec4 p = vec4(SkinPosition(vertexPosition), 1.0);
    projected = _ProjectorClip * p;
    facing = ProjectorFacing(_ProjectorClip, SkinNormal(vertexNormal));
    gl_Position = mvp * p;
}
#endif
#ifdef FRAGMENT
#include "ProjectorCommon.glsl"
in vec4 projected;
in float facing;
out vec4 finalColor;
void main()
{
    bool inside;
    vec3 at = ProjectorLookup(projected, inside);
    // The textures are unmipped: read at their top level.
    vec4 disc = textureLod(_ShadowTex, at.xy, 0.0);
    vec4 falloff = textureLod(_FalloffTex, vec2(at.z, 0.5), 0.0);
    if (!inside) discard;
    // Added as a screen: the light lifts what is dark and never pushes a colour past white.
    vec3 light = clamp(disc.rgb * disc.a * falloff.a * _Color.rgb * _Color.a * _intensity * facing, 0.0, 1.0);
    finalColor = vec4(light, 1.0);
}
#endif
