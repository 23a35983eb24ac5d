// Height and distance fog from the depth target: the world position is the camera position plus
// the linear eye depth times the interpolated corner ray of _FrustumCornersRay (rows: bottom left,
// bottom right, top left, top right). _LINEAR_ON / _LINEARH_ON pick linear instead of exponential
// distance / height fall-off; _FXAA_ON smooths edges first; _FogTest 1 shows the fog amount.
// The background keeps its colour.
shader Hidden/DepthBuffFog
blend off
zwrite off
ztest off
cull off
keywords _FOG_ON _FXAA_ON _LINEAR_ON _LINEARH_ON
property _MainTex texture white
property _DepthTex texture white
property _FogColor color 1 1 1 1
property _GlobalDensity float 8
property _StartHeight float 220
property _HeightFallOff float 0.012
property _StartDistance float 40
property _DistanceFallOff float 0.0012
property _FrustumCornersRay matrix
property _FogTest float 0
property _gCameraNearFar vector 0.3 1000 0.001 0
property _gCameraPosition vector 0 0 0 1
glsl
#include "ScreenCommon.glsl"
#include "DepthCommon.glsl"
uniform sampler2D _DepthTex;
uniform vec4 _FogColor;
uniform float _GlobalDensity;
uniform float _StartHeight;
uniform float _HeightFallOff;
uniform float _StartDistance;
uniform float _DistanceFallOff;
uniform mat4 _FrustumCornersRay;
uniform float _FogTest;
uniform vec4 _gCameraPosition;
#ifdef VERTEX
void main() { ScreenVertex(); }
#endif
#ifdef FRAGMENT
vec3 CornerRay(vec2 uv)
{
    vec3 bl = vec3(_FrustumCornersRay[0][0], _FrustumCornersRay[1][0], _FrustumCornersRay[2][0]);
    vec3 br = vec3(_FrustumCornersRay[0][1], _FrustumCornersRay[1][1], _FrustumCornersRay[2][1]);
    vec3 tl = vec3(_FrustumCornersRay[0][2], _FrustumCornersRay[1][2], _FrustumCornersRay[2][2]);
    vec3 tr = vec3(_FrustumCornersRay[0][3], _FrustumCornersRay[1][3], _FrustumCornersRay[2][3]);
    return mix(mix(bl, br, uv.x), mix(tl, tr, uv.x), uv.y);
}

vec4 Scene(vec2 uv)
{
#ifdef _FXAA_ON
    vec2 t = ScreenTexel();
    vec4 c = texture(_MainTex, uv);
    vec4 n = texture(_MainTex, uv + vec2(0.0, t.y)), s = texture(_MainTex, uv - vec2(0.0, t.y));
    vec4 e = texture(_MainTex, uv + vec2(t.x, 0.0)), w = texture(_MainTex, uv - vec2(t.x, 0.0));
    float edge = abs(Luminance(n.rgb) + Luminance(s.rgb) + Luminance(e.rgb) + Luminance(w.rgb) - 4.0 * Luminance(c.rgb));
    return mix(c, (n + s + e + w + c) * 0.2, clamp(edge * 4.0, 0.0, 1.0));
#else
    return texture(_MainTex, uv);
#endif
}

void main()
{
    vec4 c = Scene(uv0);
#ifdef _FOG_ON
    float raw = texture(_DepthTex, uv0).r;
    // The background (nothing drawn there) is the scene's own sky: no fog over it.
    if (raw >= 0.99999) { finalColor = c; return; }
    float eye = LinearEyeDepth(raw);
    vec3 world = _gCameraPosition.xyz + eye * CornerRay(uv0);
    float dist = max(eye - _StartDistance, 0.0);
    float height = max(_StartHeight - world.y, 0.0);
#ifdef _LINEAR_ON
    float d = clamp(dist * _DistanceFallOff, 0.0, 1.0);
#else
    float d = 1.0 - exp(-dist * _DistanceFallOff);
#endif
#ifdef _LINEARH_ON
    float h = clamp(height * _HeightFallOff, 0.0, 1.0);
#else
    float h = 1.0 - exp(-height * _HeightFallOff);
#endif
    float fog = clamp(d * h * _GlobalDensity * _FogColor.a, 0.0, 1.0);
    if (_FogTest > 0.5) { finalColor = vec4(vec3(fog), 1.0); return; }
    c.rgb = mix(c.rgb, _FogColor.rgb, fog);
#endif
    finalColor = c;
}
#endif
