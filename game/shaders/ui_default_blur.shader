// The graphic's own texture blurred by _BlurFactor texels (five taps when fast), scaled by _Luminance.
shader UI/DefaultBlur
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
keywords KESTO_UI_FASTBLUR
property _BlurFactor float 1
property _Luminance float 1
glsl
#include "UICommon.glsl"
uniform float _BlurFactor;
uniform float _Luminance;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec2 d = UITexel() * _BlurFactor;
    vec4 sum = UISample(uv0);
    float n = 1.0;
#ifdef KESTO_UI_FASTBLUR
    sum += UISample(uv0 + vec2(d.x, 0.0)) + UISample(uv0 - vec2(d.x, 0.0)) + UISample(uv0 + vec2(0.0, d.y)) + UISample(uv0 - vec2(0.0, d.y));
    n += 4.0;
#else
    for (int y = -2; y <= 2; y++)
        for (int x = -2; x <= 2; x++)
            if (x != 0 || y != 0) { sum += UISample(uv0 + vec2(x, y) * d); n += 1.0; }
#endif
    vec4 c = sum / n * color;
    UIFinish(vec4(c.rgb * _Luminance, c.a));
}
#endif
