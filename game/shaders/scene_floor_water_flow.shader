// A rain-soaked floor tile: water flows over it, bending the texture by two scrolling ripple
// normals ("_Normal") as strong as "_UVStrength", darkened by "_ColorIntensity" and catching
// the light's highlight. "_RainTime" is the rain's clock.
shader R9/Scene/ScenefloorWaterFlow
queue 2000
tag RenderType Opaque
property _MainTex texture white
property _Color color 1 1 1 1
property _Normal texture gray
property _UVStrength float 0
property _ColorIntensity float 0.9
property _RainTime float 0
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
uniform sampler2D _Normal;
uniform float _UVStrength;
uniform float _ColorIntensity;
uniform float _RainTime;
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
    vec2 flow = vec2(0.0, _RainTime * 0.15);
    vec2 n1 = texture(_Normal, worldPos.xz * 0.25 + flow).xy * 2.0 - 1.0;
    vec2 n2 = texture(_Normal, worldPos.xz * 0.37 - flow * 0.7).xy * 2.0 - 1.0;
    vec2 offset = (n1 + n2) * _UVStrength;
    vec4 albedo = texture(_MainTex, uv0 + offset) * color * _Color;
    vec3 n = normalize(worldNormal + vec3(offset.x, 0.0, offset.y));
    // Water on the stone darkens it as it deepens; the light catches the ripples.
    vec3 lit = albedo.rgb * (SceneAmbient() + SceneDirectionalShadowed(n, worldPos)) * _ColorIntensity * (1.0 - 2.0 * _UVStrength);
    lit += SceneSpecular(n, worldPos) * _UVStrength * 0.3;
    finalColor = vec4(SceneFog(lit, worldPos), albedo.a);
}
#endif
