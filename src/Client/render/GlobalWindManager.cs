using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Lua;
using Time = Engine.Runtime.Time;

namespace Client.Render;

/// <summary>
/// Sways wind-aware scene shaders: each frame publishes the vertex-colour and uv wind vectors as
/// global shader values, on real time so the sway goes on while game time is paused or scaled.
/// Created and tuned from Lua only; lives on its own object kept across scene loads.
/// </summary>
[LuaBind]
public sealed class GlobalWindManager : Behaviour
{
    public const string ObjectName = "GlobaWindManagerObject";
    private static readonly int s_vertexColorId = Shader.PropertyToID("_Wind_VertexColor");
    private static readonly int s_uvId = Shader.PropertyToID("_Wind_UV");
    private static readonly int s_detailId = Shader.PropertyToID("_Detail_Amp");
    private static readonly int s_branchId = Shader.PropertyToID("_Branch_Amp");

    private static SceneObject? s_object;

    internal Vector4 BaseVeterxColorWind = new(0.85f, 0.1f, 0.8f, 0.1f);
    internal float VeterxColorWindFrequency = 0.75f;
    internal float VeterxColorDetailIntensity = 0.13f;
    internal float VeterxColorBranchIntensity = 0.3f;
    internal float UVWindFrequency = 4f;
    internal float UVWindAmplitude = 0.1f;
    internal bool OpenWind = true;

    /// <summary>The manager, its object made (and kept across scene loads) on first use; null when that object holds none.</summary>
    public static GlobalWindManager? CreateGlobalWindManager()
    {
        if (!s_object.IsAlive())
        {
            s_object = new SceneObject(ObjectName);
            DontDestroyOnLoad(s_object);
            return s_object.AddComponent<GlobalWindManager>();
        }
        return s_object!.GetComponent<GlobalWindManager>();
    }

    public void OpenGlobalWind(bool on)
    {
        OpenWind = on;
        Enabled = on;
    }

    public void SetArg(float vertexColorFrequency, float uvFrequency, float uvAmplitude, Vector4 baseVertexColorWind)
    {
        VeterxColorWindFrequency = vertexColorFrequency;
        UVWindFrequency = uvFrequency;
        UVWindAmplitude = uvAmplitude;
        BaseVeterxColorWind = baseVertexColorWind;
    }

    public void SetVectorColorWindArg(float detailIntensity, float branchIntensity)
    {
        VeterxColorDetailIntensity = detailIntensity;
        VeterxColorBranchIntensity = branchIntensity;
        Shader.SetGlobalFloat(s_detailId, detailIntensity);
        Shader.SetGlobalFloat(s_branchId, branchIntensity);
    }

    /// <summary>Publishes both vectors at once; while the wind is on, the next frame overwrites them.</summary>
    public void SetShaderWindDirectly(Vector4 vertexColorWind, Vector4 uvWind)
    {
        Shader.SetGlobalVector(s_vertexColorId, vertexColorWind);
        Shader.SetGlobalVector(s_uvId, uvWind);
    }

    protected override void Start()
    {
        Shader.SetGlobalVector(s_vertexColorId, BaseVeterxColorWind);
        Shader.SetGlobalFloat(s_detailId, VeterxColorDetailIntensity);
        Shader.SetGlobalFloat(s_branchId, VeterxColorBranchIntensity);
        OpenWind = true;
    }

    protected override void Update()
    {
        if (!OpenWind) return;
        float t = Time.RealtimeSinceStartup;
        float s = MathF.Sin(t * VeterxColorWindFrequency);
        Vector4 b = BaseVeterxColorWind;
        Shader.SetGlobalVector(s_vertexColorId, new Vector4(b.X * s, b.Y * s, b.Z * s, b.W));
        float phase = t * UVWindFrequency;
        Shader.SetGlobalVector(s_uvId, new Vector4(MathF.Sin(phase) * UVWindAmplitude, 0f, MathF.Sin(phase + MathF.PI / 2f) * UVWindAmplitude, 0f));
    }
}
