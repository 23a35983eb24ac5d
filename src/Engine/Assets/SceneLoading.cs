using System.Numerics;
using System.Text.Json;
using Engine.Backend;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tasks;
using Color = Engine.Math.Color;

namespace Engine.Assets;

/// <summary>An asynchronous scene load: done, at the earliest, in the frame after it was asked for.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, int frame)
    {
        SceneName = name;
        RequestFrame = frame;
    }

    public string SceneName { get; }

    internal int RequestFrame { get; }

    internal bool Finished { get; set; }

    /// <summary>True when the scene was found and built.</summary>
    public bool Succeeded { get; internal set; }

    public override bool IsDone => Finished;

    public override float Progress => Finished ? 1f : 0.9f;
}

/// <summary>
/// Loads scenes by name, always replacing the loaded one: the objects not marked to survive scene
/// loads are destroyed first, then the scene's settings are applied and its roots built and
/// enabled. A scene is one that a loaded bundle lists under "scenes" (a template with settings,
/// see <see cref="SceneReader"/>), else a template asset of that name (default settings);
/// "Loading" is the built-in empty scene.
/// </summary>
public static class SceneManager
{
    public const string LoadingSceneName = "Loading";

    private static readonly List<SceneLoadOperation> s_pending = [];

    /// <summary>Loads the scene now; false (nothing destroyed) when no loaded bundle has it.</summary>
    public static bool LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        SceneAsset? scene = null;
        if (name != LoadingSceneName && (scene = Find(name)) is null) return false;
        Scene.BeginLoad(name);
        (scene?.Settings ?? SceneSettings.None).Apply();
        if (scene is not null)
        {
            try
            {
                Instantiation.Instantiate(scene.Template);
            }
            finally
            {
                EngineObject.DestroyImmediate(scene.Template);
            }
        }
        return true;
    }

    /// <summary>Starts a load that the frame after this one completes.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var operation = new SceneLoadOperation(name, Time.FrameCount);
        s_pending.Add(operation);
        SceneLoadDriver.Ensure();
        return operation;
    }

    /// <summary>Whether a loaded bundle holds the scene (or it is the built-in one).</summary>
    public static bool Exists(string name)
    {
        if (name == LoadingSceneName) return true;
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (SceneRecord(bundle, name) is not null || bundle.Contains(name)) return true;
        }
        return false;
    }

    private sealed record SceneAsset(Template Template, SceneSettings Settings);

    /// <summary>The scene read now from the first loaded bundle that lists it; a broken one is logged and skipped.</summary>
    private static SceneAsset? Find(string name)
    {
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (SceneRecord(bundle, name) is { } record)
            {
                try
                {
                    (TemplateNode root, SceneSettings settings) = SceneReader.Parse(bundle.ReadEntry(record), record.Name,
                        w => Application.ReportLog(w, "", LogType.Warning));
                    return new SceneAsset(new Template(root, record.Name, bundle.BundleName), settings);
                }
                catch (Exception ex) when (ex is FormatException or InvalidDataException or IOException or ObjectDisposedException)
                {
                    bundle.ReportUnreadable(record, ex.Message);
                    continue;
                }
            }
            // A template asset of the name is a scene without settings; the copy made here leaves the bundle's own alone.
            if (bundle.Contains(name) && bundle.LoadAsset<Template>(name) is { } t) return new SceneAsset(new Template(t.Root, t.Name, t.BundleName), SceneSettings.None);
        }
        return null;
    }

    private static AssetRecord? SceneRecord(AssetBundle bundle, string name)
    {
        foreach (AssetRecord r in bundle.Info.Scenes)
        {
            if (string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase)) return r;
        }
        return null;
    }

    internal static void Advance()
    {
        if (s_pending.Count == 0) return;
        int frame = Time.FrameCount;
        for (int i = 0; i < s_pending.Count; i++)
        {
            SceneLoadOperation op = s_pending[i];
            if (op.RequestFrame >= frame) continue;
            s_pending.RemoveAt(i--);
            op.Succeeded = LoadScene(op.SceneName);
            op.Finished = true;
        }
    }
}

/// <summary>The persistent hidden object that completes pending scene loads each frame.</summary>
internal sealed class SceneLoadDriver : Behaviour
{
    private static SceneLoadDriver? s_driver;

    internal static void Ensure()
    {
        if (s_driver.IsAlive()) return;
        var holder = new SceneObject("[SceneLoad]");
        DontDestroyOnLoad(holder);
        s_driver = holder.AddComponent<SceneLoadDriver>();
    }

    protected internal override void Update() => SceneManager.Advance();
}

/// <summary>The one directional light of a scene: the direction it shines in (world space), its colour and intensity.</summary>
public sealed record SceneLight(Vector3 Direction, Color Color, float Intensity);

/// <summary>A scene's fog: its mode and colour, the density (exponential modes) or the start and end distances (linear).</summary>
public sealed record SceneFog(FogMode Mode, Color Color, float Density, float Start, float End);

/// <summary>
/// A scene's render settings; a setting left out takes the default (fog off, the default ambient and
/// light; the background the main camera has).
/// </summary>
public sealed record SceneSettings(Color? Background = null, Color? Ambient = null, SceneLight? Light = null, SceneFog? Fog = null)
{
    public static readonly SceneSettings None = new();

    /// <summary>Makes these the scene's render settings; a background becomes the main camera's solid clear colour.</summary>
    public void Apply()
    {
        RenderSettings.Reset();
        if (Ambient is { } ambient) RenderSettings.AmbientLight = ambient;
        if (Light is { } light)
        {
            RenderSettings.LightDirection = light.Direction;
            RenderSettings.LightColor = light.Color;
            RenderSettings.LightIntensity = light.Intensity;
        }
        if (Fog is { } fog)
        {
            RenderSettings.Fog = true;
            RenderSettings.FogMode = fog.Mode;
            RenderSettings.FogColor = fog.Color;
            RenderSettings.FogDensity = fog.Density;
            RenderSettings.FogStartDistance = fog.Start;
            RenderSettings.FogEndDistance = fog.End;
        }
        if (Background is { } background && Camera.Main is { } camera)
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = background;
        }
    }
}

/// <summary>
/// Reads a scene file: a template (see <see cref="TemplateReader"/>) with an optional "settings" object
/// <code>"settings": { "background": [r,g,b], "ambient": [r,g,b],
///   "light": { "direction": [x,y,z], "color": [r,g,b], "intensity": 1 },
///   "fog": { "mode": "Linear", "color": [r,g,b], "start": 20, "end": 80 } }</code>
/// (colours may carry alpha; the exponential fog modes take "density" instead of "start" and "end").
/// An unknown setting or a bad value is an error.
/// </summary>
public static class SceneReader
{
    public const string SettingsProperty = "settings";

    public static (TemplateNode Root, SceneSettings Settings) Parse(ReadOnlySpan<byte> json, string name, Action<string>? warn = null)
    {
        TemplateNode root = TemplateReader.Parse(json, name, warn);
        using JsonDocument doc = JsonDocument.Parse(json.ToArray());
        if (!doc.RootElement.TryGetProperty(SettingsProperty, out JsonElement settings)) return (root, SceneSettings.None);
        return (root, ReadSettings(settings, name));
    }

    private static SceneSettings ReadSettings(JsonElement json, string name)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Bad(name, "\"settings\" is not an object");
        var settings = SceneSettings.None;
        foreach (JsonProperty p in json.EnumerateObject())
        {
            settings = p.Name switch
            {
                "background" => settings with { Background = ReadColor(p.Value, name, "background") },
                "ambient" => settings with { Ambient = ReadColor(p.Value, name, "ambient") },
                "light" => settings with { Light = ReadLight(p.Value, name) },
                "fog" => settings with { Fog = ReadFog(p.Value, name) },
                _ => throw Bad(name, $"the setting \"{p.Name}\" is unknown"),
            };
        }
        return settings;
    }

    private static SceneLight ReadLight(JsonElement json, string name)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Bad(name, "\"light\" is not an object");
        Vector3? direction = null;
        Color color = Color.white;
        float intensity = 1f;
        foreach (JsonProperty p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "direction":
                    float[] d = Numbers(p.Value, 3, 3, name, "light direction");
                    var v = new Vector3(d[0], d[1], d[2]);
                    if (!(v.Length() > 1e-6f)) throw Bad(name, "the light direction is a zero vector");
                    direction = Vector3.Normalize(v);
                    break;
                case "color":
                    color = ReadColor(p.Value, name, "light color");
                    break;
                case "intensity":
                    intensity = NonNegative(p.Value, name, "light intensity");
                    break;
                default:
                    throw Bad(name, $"the light setting \"{p.Name}\" is unknown");
            }
        }
        return new SceneLight(direction ?? throw Bad(name, "the light needs a \"direction\""), color, intensity);
    }

    private static SceneFog ReadFog(JsonElement json, string name)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Bad(name, "\"fog\" is not an object");
        FogMode mode = FogMode.Linear;
        Color color = Color.gray;
        float? density = null, start = null, end = null;
        foreach (JsonProperty p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "mode":
                    // Only a name as it stands: the enum parser would also take numbers and "A, B" lists.
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.GetNames<FogMode>().Contains(p.Value.GetString()))
                        throw Bad(name, $"the fog mode is not one of {string.Join(", ", Enum.GetNames<FogMode>())}");
                    mode = Enum.Parse<FogMode>(p.Value.GetString()!);
                    break;
                case "color":
                    color = ReadColor(p.Value, name, "fog color");
                    break;
                case "density":
                    density = NonNegative(p.Value, name, "fog density");
                    break;
                case "start":
                    start = NonNegative(p.Value, name, "fog start");
                    break;
                case "end":
                    end = NonNegative(p.Value, name, "fog end");
                    break;
                default:
                    throw Bad(name, $"the fog setting \"{p.Name}\" is unknown");
            }
        }
        if (mode == FogMode.Linear)
        {
            if (start is null || end is null) throw Bad(name, "linear fog needs \"start\" and \"end\"");
            if (end <= start) throw Bad(name, $"the fog ends ({end}) before it starts ({start})");
            return new SceneFog(mode, color, 0f, start.Value, end.Value);
        }
        return new SceneFog(mode, color, density ?? throw Bad(name, $"{mode} fog needs \"density\""), 0f, 0f);
    }

    private static Color ReadColor(JsonElement json, string name, string what)
    {
        float[] c = Numbers(json, 3, 4, name, what);
        foreach (float channel in c)
        {
            if (channel < 0f) throw Bad(name, $"the {what} has a negative channel");
        }
        return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    private static float NonNegative(JsonElement json, string name, string what)
    {
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetSingle(out float v) || !float.IsFinite(v) || v < 0f)
            throw Bad(name, $"the {what} needs a number of at least 0");
        return v;
    }

    private static float[] Numbers(JsonElement json, int min, int max, string name, string what)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() < min || json.GetArrayLength() > max)
            throw Bad(name, $"the {what} needs {(min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{min} or {max}")} numbers");
        var values = new float[json.GetArrayLength()];
        int i = 0;
        foreach (JsonElement e in json.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v)) throw Bad(name, $"the {what} needs numbers");
            values[i++] = v;
        }
        return values;
    }

    private static AssetBundleFormatException Bad(string name, string detail) => new($"The scene '{name}' is not valid: {detail}.");
}
