// The scene's light as the engine publishes it for each camera: ambient, one directional light,
// up to four point lights (position and range, colour) and the fog (density, start, end, mode).
// The player's shadow map and its globals reach only the shaders that declare them as properties.
uniform mat4 mvp;
uniform mat4 modelMatrix;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _CameraPos;
uniform float _PointLightCount;
uniform vec4 _PointLightPos[4];
uniform vec4 _PointLightColor[4];
uniform float _gWetness;
uniform sampler2D _gShadowMapTexture;
uniform mat4 _gWorldToShadowVPMatrix;
uniform float _gShadowBias;
uniform float _gShadowStrength;
uniform float _gShadowFarScale;

vec3 SceneAmbient() { return _AmbientColor.rgb; }

vec3 SceneDirectional(vec3 n) { return _LightColor.rgb * max(dot(n, -normalize(_LightDir.xyz)), 0.0); }

// The share of the directional light that reaches p: the shadow strength where the shadow camera
// saw a caster nearer than p, else 1. The far scale is 1 once the shadow is closed and 0 before
// it was ever opened; the map holds 0 where nothing was drawn.
float SceneShadow(vec3 p)
{
    if (_gShadowFarScale <= 0.0 || _gShadowFarScale >= 1.0) return 1.0;
    vec4 s = _gWorldToShadowVPMatrix * vec4(p, 1.0);
    vec3 at = s.xyz / s.w;
    if (at.x < 0.0 || at.x > 1.0 || at.y < 0.0 || at.y > 1.0) return 1.0;
    float caster = texture(_gShadowMapTexture, at.xy).r;
    return caster > 0.0 && caster < at.z - _gShadowBias ? clamp(_gShadowStrength, 0.0, 1.0) : 1.0;
}

vec3 SceneDirectionalShadowed(vec3 n, vec3 p) { return SceneDirectional(n) * SceneShadow(p); }

vec3 ScenePointLights(vec3 p, vec3 n)
{
    vec3 sum = vec3(0.0);
    int count = int(_PointLightCount + 0.5);
    for (int i = 0; i < 4; i++)
    {
        if (i >= count) break;
        vec3 toLight = _PointLightPos[i].xyz - p;
        float d = length(toLight);
        float range = max(_PointLightPos[i].w, 1e-4);
        // Fades smoothly to nothing at the range.
        float fade = clamp(1.0 - d / range, 0.0, 1.0);
        sum += _PointLightColor[i].rgb * max(dot(n, toLight / max(d, 1e-4)), 0.0) * fade * fade;
    }
    return sum;
}

vec3 SceneSpecular(vec3 n, vec3 p)
{
    vec3 v = normalize(_CameraPos.xyz - p);
    vec3 h = normalize(v - normalize(_LightDir.xyz));
    return _LightColor.rgb * pow(max(dot(n, h), 0.0), 32.0);
}

vec3 SceneFog(vec3 c, vec3 p)
{
    int mode = int(_FogParams.w + 0.5);
    if (mode == 0) return c;
    float d = length(p - _CameraPos.xyz);
    float f;
    if (mode == 1) f = (_FogParams.z - d) / max(_FogParams.z - _FogParams.y, 1e-5);
    else if (mode == 2) f = exp(-_FogParams.x * d);
    else f = exp(-(_FogParams.x * d) * (_FogParams.x * d));
    return mix(_FogColor.rgb, c, clamp(f, 0.0, 1.0));
}
