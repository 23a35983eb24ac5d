// The scripted screen overlay: a glow of _Color towards the screen's borders, its strength
// _Pulse (0: nothing), drawn over the UI camera's picture.
shader R9/ScreenEffect/ScriptOverlay
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _Color color 0.3 0.7 1 1
property _Pulse float 0
glsl
#include "ScreenCommon.glsl"
uniform vec4 _Color;
uniform float _Pulse;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    float d = length(uv0 - vec2(0.5)) * 1.41421;
    float glow = smoothstep(0.45, 1.0, d) * clamp(_Pulse, 0.0, 1.0);
    finalColor = vec4(_Color.rgb, _Color.a * glow);
}
#endif
