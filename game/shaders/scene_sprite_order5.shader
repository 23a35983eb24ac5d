// Floor tiles: the texture times the vertex colour times "_Color", lit by the scene's ambient
// colour and directional light. Rain turns these materials to the flowing-water floor.
shader R9/Scene/SpriteOrder5
queue 2000
tag RenderType Opaque
property _MainTex texture white
property _Color color 1 1 1 1
property _LightDir vector 0 -1 0 0
property _LightColor color 1 1 1 1
property _AmbientColor color 0.35 0.35 0.35 1
property _FogColor color 0.5 0.5 0.5 1
property _FogParams vector 0 0 300 0
property _CameraPos vector 0 0 0 1
property _gShadowMapTexture texture black
property _gWorldToShadowVPMatrix matrix
property _gShadowBias float 0.003
property _gShadowStrength float 1
property _gShadowFarScale float 0
glsl
#include "SceneLighting.glsl"
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
out vec2 uv0;
out vec3 worldPos;
out vec3 worldNormal;
out vec4 color;
void main()
{
    uv0 = vertexTexCoord;
    color = vertexColor;
    worldPos = (modelMatrix * vec4(vertexPosition, 1.0)).xyz;
    worldNormal = normalize(mat3(modelMatrix) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif
#ifdef FRAGMENT
in vec2 uv0;
in vec3 worldPos;
in vec3 worldNormal;
in vec4 color;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, uv0) * color * _Color;
    vec3 n = normalize(worldNormal);
    vec3 lit = albedo.rgb * (SceneAmbient() + SceneDirectionalShadowed(n, worldPos));
    finalColor = vec4(SceneFog(lit, worldPos), albedo.a);
}
#endif
