// Border fade: within _borderWidth pixels of an edge the image darkens towards it, so the
// corners, near two edges, are darkest.
shader Hidden/FadeBorder
blend off
zwrite off
ztest off
cull off
property _MainTex texture white
property _borderWidth float 100
glsl
#include "ScreenCommon.glsl"
uniform float _borderWidth;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
void main()
{
    vec2 size = vec2(textureSize(_MainTex, 0));
    vec2 px = uv0 * size;
    vec2 edge = min(px, size - px) / max(_borderWidth, 1e-4);
    float fade = clamp(edge.x, 0.0, 1.0) * clamp(edge.y, 0.0, 1.0);
    vec4 c = texture(_MainTex, uv0);
    finalColor = vec4(c.rgb * fade, c.a);
}
#endif
