// The scene's light as the engine publishes it for each camera: ambient, one directional light,
// up to four point lights (position and range, colour) and the fog (density, start, end, mode).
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

vec3 SceneAmbient() { return _AmbientColor.rgb; }

vec3 SceneDirectional(vec3 n) { return _LightColor.rgb * max(dot(n, -normalize(_LightDir.xyz)), 0.0); }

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
