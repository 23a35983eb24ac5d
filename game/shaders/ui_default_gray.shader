// Grey by luminance when KESTO_UI_GRAYSCALE is on, scaled by _Luminance.
shader UI/DefaultGray
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
keywords KESTO_UI_GRAYSCALE
property _Luminance float 1
glsl
#include "UICommon.glsl"
uniform float _Luminance;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec4 c = UISample(uv0) * color;
#ifdef KESTO_UI_GRAYSCALE
    c.rgb = vec3(clamp(dot(c.rgb, vec3(0.299, 0.587, 0.114)) * _Luminance, 0.0, 1.0));
#endif
    UIFinish(c);
}
#endif
