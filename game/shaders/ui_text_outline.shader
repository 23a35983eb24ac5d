// Glyphs over an outline: the glyph's alpha spread by the width, sampled only inside its own cell (uv1 to uv2).
shader UI/UITextOutline
queue 3000
blend SrcAlpha OneMinusSrcAlpha
zwrite off
ztest off
cull off
property _MainTex texture white
property _OutlineColor color 1 1 1 1
property _OutlineWidth float 0.5
glsl
#include "UICommon.glsl"
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
#ifdef VERTEX
void main() { UIVertex(); }
#endif
#ifdef FRAGMENT
float CellAlpha(vec2 uv)
{
    vec2 lo = min(uv1, uv2), hi = max(uv1, uv2);
    if (uv.x < lo.x || uv.y < lo.y || uv.x > hi.x || uv.y > hi.y) return 0.0;
    return UISample(uv).a;
}

void main()
{
    vec2 reach = UITexel() * _OutlineWidth;
    float glyph = CellAlpha(uv0);
    float outline = 0.0;
    for (int i = 0; i < 8; i++)
    {
        float a = float(i) * 0.7853982;
        outline = max(outline, CellAlpha(uv0 + vec2(cos(a), sin(a)) * reach));
    }
    outline = max(outline, glyph);
    vec3 rgb = mix(_OutlineColor.rgb, color.rgb, glyph);
    float alpha = max(glyph * color.a, outline * _OutlineColor.a * color.a);
    UIFinish(vec4(rgb, alpha));
}
#endif
