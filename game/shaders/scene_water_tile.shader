// A water tile: the water colour, and under "REFLECTION_TEX" the mirrored scene from
// "_ReflectionTex" (drawn from the same view, so it is sampled at the fragment's screen point)
// blended by "_Reflectivity"; then fogged.
shader R9/Scene/WaterTile
queue 2000
tag RenderType Opaque
keywords REFLECTION_TEX
property _Color color 0.2 0.45 0.9 1
property _ReflectionTex texture black
property _Reflectivity float 0.6
property _LightDir vector 0 -1 0 0
property _LightColor color 1 1 1 1
property _AmbientColor color 0.35 0.35 0.35 1
property _FogColor color 0.5 0.5 0.5 1
property _FogParams vector 0 0 300 0
property _CameraPos vector 0 0 0 1
property _PointLightCount float 0
property _PointLightPos vectorarray 4
property _PointLightColor vectorarray 4
glsl
#include "SceneLighting.glsl"
uniform sampler2D _ReflectionTex;
uniform float _Reflectivity;
#ifdef VERTEX
in vec3 vertexPosition;
out vec3 worldPos;
out vec4 clipPos;

void main()
{
    worldPos = (modelMatrix * vec4(vertexPosition, 1.0)).xyz;
    clipPos = mvp * vec4(vertexPosition, 1.0);
    gl_Position = clipPos;
}
#endif

#ifdef FRAGMENT
in vec3 worldPos;
in vec4 clipPos;
out vec4 finalColor;

void main()
{
    vec3 water = _Color.rgb * (SceneAmbient() + SceneDirectional(vec3(0.0, 1.0, 0.0)));
#ifdef REFLECTION_TEX
    vec2 screen = clipPos.xy / clipPos.w * 0.5 + 0.5;
    vec3 mirrored = texture(_ReflectionTex, screen).rgb;
    water = mix(water, mirrored, _Reflectivity);
#endif
    finalColor = vec4(SceneFog(water, worldPos), 1.0);
}
#endif
