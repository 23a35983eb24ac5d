// A projected shadow: the silhouette "_ShadowTex" (drawn on transparent black) darkens the
// receivers towards "_Color", fading out along the depth with "_FalloffTex"; "_OffsetX" and
// "_OffsetY" nudge the lookup. The projector pass gives "_ProjectorClip".
shader R9/ModelEffect/ProjectorMultiply
queue 3000
blend DstColor Zero
zwrite off
keywords SKINNED
property _ShadowTex texture black
property _FalloffTex texture white
property _Color color 0.5 0.5 0.5 1
property _OffsetX float -0.01
property _OffsetY float 0.005
property _ProjectorClip matrix
glsl
uniform mat4 mvp;
uniform mat4 _ProjectorClip;
uniform sampler2D _ShadowTex;
uniform sampler2D _FalloffTex;
uniform vec4 _Color;
uniform float _OffsetX;
uniform float _OffsetY;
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
in vec4 projected;
in float facing;
out vec4 finalColor;
void main()
{
    vec3 ndc = projected.xyz / projected.w;
    if (projected.w <= 0.0 || any(greaterThan(abs(ndc), vec3(1.0)))) discard;
    vec2 uv = ndc.xy * 0.5 + 0.5 + vec2(_OffsetX, _OffsetY);
    // Sampled at the top level: beside the projector's plane (w near 0) the lookup's slope across a
    // pixel quad is unbounded, and a sampler left to pick its own level (and anisotropy) from it can
    // spend minutes on one quad.
    vec3 silhouette = textureLod(_ShadowTex, uv, 0.0).rgb;
    float shadow = max(silhouette.r, max(silhouette.g, silhouette.b));
    float falloff = textureLod(_FalloffTex, vec2(ndc.z * 0.5 + 0.5, 0.5), 0.0).a;
    float k = clamp(shadow * falloff * facing, 0.0, 1.0);
    finalColor = vec4(mix(vec3(1.0), _Color.rgb, k), 1.0);
}
#endif
