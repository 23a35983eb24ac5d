// A portrait cut to the mask's shape: the picture's alpha times the mask's; UI_ALPHACLIP drops
// what the mask leaves nearly transparent instead of blending it.
shader R9/UI/UIHeadMask
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _MaskTex texture white
keywords UI_ALPHACLIP
glsl
#include "UICommon.glsl"
uniform sampler2D _MaskTex;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = UISample(uv0) * color;
    c.a *= texture(_MaskTex, uv0).a;
#ifdef UI_ALPHACLIP
    if (c.a < 0.5) discard;
#endif
    UIFinish(c);
}
#endif
