// A projected shadow: the silhouette "_ShadowTex" (drawn on transparent black) darkens the
// receivers towards "_Color" wherever it covers them, whatever the caster's own colours (dark
// clothes cast as much shadow as light ones), fading out along the depth with "_FalloffTex";
// "_OffsetX" and "_OffsetY" nudge the lookup; receivers nearer the projector than "_ShadowStart"
// (of its depth, 0 at the near plane) lie between the light and the caster and take none. The
// projector pass gives "_ProjectorClip". It comes after the projected lights (queue 3000), so a
// light does not wash the shadow out.
shader R9/ModelEffect/ProjectorMultiply
queue 3001
blend DstColor Zero
zwrite off
keywords SKINNED
property _ShadowTex texture black
property _FalloffTex texture white
property _Color color 0.5 0.5 0.5 1
property _OffsetX float -0.01
property _OffsetY float 0.005
property _ShadowStart float 0
property _ProjectorClip matrix
glsl
uniform mat4 mvp;
uniform mat4 _ProjectorClip;
uniform sampler2D _ShadowTex;
uniform sampler2D _FalloffTex;
uniform vec4 _Color;
uniform float _OffsetX;
uniform float _OffsetY;
uniform float _ShadowStart;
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
    vec3 silhouette = textureLod(_ShadowTex, at.xy + vec2(_OffsetX, _OffsetY), 0.0).rgb;
    // Coverage: anything drawn over the black, its soft edge kept where the lookup blends it in.
    float shadow = smoothstep(0.0, 0.04, max(silhouette.r, max(silhouette.g, silhouette.b)));
    float falloff = textureLod(_FalloffTex, vec2(at.z, 0.5), 0.0).a;
    if (!inside || at.z < _ShadowStart) discard;
    float k = clamp(shadow * falloff * facing, 0.0, 1.0);
    finalColor = vec4(mix(vec3(1.0), _Color.rgb, k), 1.0);
}
#endif
