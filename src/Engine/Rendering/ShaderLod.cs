namespace Engine.Rendering;

/// <summary>
/// Sub-shaders by LOD: a shader draws with its first sub-shader whose LOD is within both its own
/// maximum and the global maximum, skipping those that did not compile; none left that fits
/// draws nothing. Tags, and whether the device can draw the shader at all.
/// </summary>
public sealed partial class Shader
{
    private static readonly IReadOnlyList<SubShaderInfo> s_oneSubShader = [new SubShaderInfo(0, 0)];
    private static readonly IReadOnlyDictionary<string, string> s_noTags = new Dictionary<string, string>(StringComparer.Ordinal);
    private static int s_globalMaximumLod = int.MaxValue;
    private static int s_version;

    private int _maximumLod = int.MaxValue;
    private bool[]? _failedSubShaders;
    private int _activeVersion = -1;
    private int _active;

    /// <summary>Counts every change that can change the variant a material draws (LOD limits, failures, global keywords).</summary>
    public static int StateVersion => s_version;

    internal static void Changed() => s_version++;

    /// <summary>The highest sub-shader LOD any shader may draw with (no limit until set).</summary>
    public static int GlobalMaximumLOD
    {
        get => s_globalMaximumLod;
        set
        {
            if (s_globalMaximumLod == value) return;
            s_globalMaximumLod = value;
            Changed();
        }
    }

    /// <summary>The highest sub-shader LOD this shader may draw with (no limit until set).</summary>
    public int MaximumLOD
    {
        get => _maximumLod;
        set
        {
            if (_maximumLod == value) return;
            _maximumLod = value;
            Changed();
        }
    }

    /// <summary>The sub-shaders in the order they are tried; a built-in program has one of LOD 0.</summary>
    public IReadOnlyList<SubShaderInfo> SubShaders => Description?.SubShaders ?? s_oneSubShader;

    /// <summary>The sub-shader drawn now: the first within both LOD limits that compiled; -1 when none.</summary>
    public int ActiveSubShader
    {
        get
        {
            if (_activeVersion == s_version) return _active;
            int limit = System.Math.Min(_maximumLod, s_globalMaximumLod);
            _active = -1;
            IReadOnlyList<SubShaderInfo> subs = SubShaders;
            for (int i = 0; i < subs.Count; i++)
            {
                if (subs[i].Lod <= limit && !(_failedSubShaders?[i] ?? false))
                {
                    _active = i;
                    break;
                }
            }
            _activeVersion = s_version;
            return _active;
        }
    }

    /// <summary>The LOD of the sub-shader drawn now; -1 when none fits.</summary>
    public int ActiveLOD => ActiveSubShader is var i and >= 0 ? SubShaders[i].Lod : -1;

    /// <summary>The shader's tag of that name; empty when it has none.</summary>
    public string GetTag(string name) => (Description?.Tags ?? s_noTags).GetValueOrDefault(name, "");

    /// <summary>
    /// Asked once for each sub-shader whose support is not known yet: a GPU backend compiles it
    /// and answers; without one (headless) every sub-shader counts as supported until a draw
    /// reports a failure.
    /// </summary>
    public static Func<Shader, int, bool>? SupportProbe { get; set; }

    private bool[]? _probed;

    /// <summary>False when no sub-shader compiles on the device.</summary>
    public bool IsSupported
    {
        get
        {
            int count = SubShaders.Count;
            if (SupportProbe is { } probe && Description is not null)
            {
                _probed ??= new bool[count];
                for (int i = 0; i < count; i++)
                {
                    if (_probed[i] || (_failedSubShaders?[i] ?? false)) continue;
                    _probed[i] = true;
                    if (!probe(this, i)) MarkSubShaderFailed(i);
                }
            }
            for (int i = 0; i < count; i++)
            {
                if (!(_failedSubShaders?[i] ?? false)) return true;
            }
            return false;
        }
    }

    /// <summary>Skips a sub-shader from now on; false when it was skipped already.</summary>
    private bool MarkSubShaderFailed(int index)
    {
        _failedSubShaders ??= new bool[SubShaders.Count];
        if (_failedSubShaders[index]) return false;
        _failedSubShaders[index] = true;
        Changed();
        return true;
    }
}
