// The town's lit surfaces: texture times vertex colour times "_Color", lit by the ambient colour,
// the scene's directional light and the nearest point lights, then fogged. LOD 300 lights every
// pixel; LOD 150 lights the vertices with the directional light alone. "WET_ON" darkens and
// brightens the highlights as rain does. The player's shadow map dims the directional light.
shader R9/Scene/Lit
queue 2000
tag RenderType Opaque
keywords WET_ON
subshader 300
subshader 150
property _MainTex texture white
property _Color color 1 1 1 1
property _LightDir vector 0 -1 0 0
property _LightColor color 1 1 1 1
property _AmbientColor color 0.35 0.35 0.35 1
property _FogColor color 0.5 0.5 0.5 1
property _FogParams vector 0 0 300 0
property _CameraPos vector 0 0 0 1
property _PointLightCount float 0
property _PointLightPos vectorarray 4
property _PointLightColor vectorarray 4
property _gWetness float 0.5
property _WetFactor float 0.2
property _SpecColor color 1 1 1 1
property _gShadowMapTexture texture black
property _gWorldToShadowVPMatrix matrix
property _gShadowBias float 0.003
property _gShadowStrength float 1
property _gShadowFarScale float 0
glsl
#include "SceneLighting.glsl"
uniform float _WetFactor;
uniform vec4 _SpecColor;
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
out vec2 uv0;
out vec3 worldPos;
out vec3 worldNormal;
out vec4 color;
out vec3 vertexLight;
out vec3 vertexSun;

void main()
{
    uv0 = vertexTexCoord;
    color = vertexColor;
    worldPos = (modelMatrix * vec4(vertexPosition, 1.0)).xyz;
    worldNormal = normalize(transpose(inverse(mat3(modelMatrix))) * vertexNormal);
#if SUBSHADER_LOD < 300
    vertexLight = SceneAmbient();
    vertexSun = SceneDirectional(worldNormal);
#else
    vertexLight = vec3(0.0);
    vertexSun = vec3(0.0);
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv0;
in vec3 worldPos;
in vec3 worldNormal;
in vec4 color;
in vec3 vertexLight;
in vec3 vertexSun;
out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, uv0) * color * _Color;
#if SUBSHADER_LOD >= 300
    vec3 n = normalize(worldNormal);
    vec3 light = SceneAmbient() + SceneDirectionalShadowed(n, worldPos) + ScenePointLights(worldPos, n);
#else
    // The shadow is looked up per pixel: the ground's vertices lie far apart.
    vec3 light = vertexLight + vertexSun * SceneShadow(worldPos);
#endif
    vec3 lit = albedo.rgb * light;
#ifdef WET_ON
    float wet = _gWetness * (0.5 + 2.5 * _WetFactor);
    lit = lit * (1.0 - 0.35 * wet) + SceneSpecular(normalize(worldNormal), worldPos) * _SpecColor.rgb * wet;
#endif
    finalColor = vec4(SceneFog(lit, worldPos), albedo.a);
}
#endif
