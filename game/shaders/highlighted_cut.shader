// The glow composited onto the image: pass 0 keeps the blurred mask only outside the image's
// own coverage, pass 1 adds it in the global "_Outline" colour.
shader Hidden/Highlighted/Cut
zwrite off
ztest off
cull off
property _MainTex texture white
property _Outline color 0.5 0.5 0 0.5
pass Cut
blend Zero One
pass Glow
blend SrcAlpha One
glsl
#include "ScreenCommon.glsl"
uniform vec4 _Outline;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    float glow = clamp(texture(_MainTex, uv0).a, 0.0, 1.0);
#if PASS == 0
    finalColor = vec4(0.0);
#else
    finalColor = vec4(_Outline.rgb, _Outline.a * glow);
#endif
}
#endif
