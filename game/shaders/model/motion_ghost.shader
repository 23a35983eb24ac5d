// The motion ghost over the picture: pass 0 lays the newest snapshot of the main role over the
// trail so far ("_PreviousTex", faded by "_FallOffFactor" and shifted by the camera's move
// "_CameraXOffset", "_CameraYOffset"), pass 1 tints the trail by "_GhostColor" and lays it over
// the camera image, pass 2 clears to transparent.
shader R9/ModelEffect/MotionGhost
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _PreviousTex texture clear
property _FallOffFactor float 0.9
property _GhostColor color 0.5 0.7 1 1
property _CameraXOffset float 0
property _CameraYOffset float 0
pass
pass
pass
glsl
#include "ScreenCommon.glsl"
uniform sampler2D _PreviousTex;
uniform float _FallOffFactor;
uniform vec4 _GhostColor;
uniform float _CameraXOffset;
uniform float _CameraYOffset;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
#if PASS == 0
    vec4 snapshot = texture(_MainTex, uv0);
    vec2 at = uv0 + vec2(_CameraXOffset, _CameraYOffset);
    vec4 trail = (at.x < 0.0 || at.y < 0.0 || at.x > 1.0 || at.y > 1.0) ? vec4(0.0) : texture(_PreviousTex, at) * _FallOffFactor;
    finalColor = max(snapshot, trail);
#elif PASS == 1
    vec4 c = texture(_MainTex, uv0);
    vec4 trail = texture(_PreviousTex, uv0);
    float a = clamp(trail.a * _GhostColor.a, 0.0, 1.0);
    finalColor = vec4(mix(c.rgb, _GhostColor.rgb * max(trail.rgb, vec3(0.25)), a * 0.6), c.a);
#else
    finalColor = vec4(0.0);
#endif
}
#endif
