using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Engine.Rendering;

public enum ShaderPropertyType
{
    Float,
    Range,
    Color,
    Vector,
    Texture,
    Matrix,
    FloatArray,
    VectorArray,
}

/// <summary>
/// A property a shader declares: its uniform name, type and default (a matrix defaults to the
/// identity, an array to zeros); <see cref="ArraySize"/> is the element count of an array.
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default, string DefaultTexture = "", float Min = 0f, float Max = 0f, int ArraySize = 0)
{
    public int Id { get; } = Shader.PropertyToID(Name);
}

/// <summary>A bad shader text: the file and the 1-based line it names, and why.</summary>
public sealed class ShaderFormatException(string file, int line, string reason) : FormatException($"{file}({line.ToString(CultureInfo.InvariantCulture)}): {reason}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}

/// <summary>What a shader text says: its header and its GLSL body with the includes written in.</summary>
public sealed record ShaderDescription(
    string Name,
    IReadOnlyList<ShaderProperty> Properties,
    int Queue,
    RenderState State,
    IReadOnlyList<string> Keywords,
    string? GrabTexture,
    string Body,
    string File)
{
    /// <summary>The passes in draw order; a text without "pass" lines has one, of <see cref="State"/>.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; init; } = [new ShaderPass(0, "", State)];

    /// <summary>The sub-shaders in the order they are tried; a text without "subshader" lines has one of LOD 0.</summary>
    public IReadOnlyList<SubShaderInfo> SubShaders { get; init; } = [new SubShaderInfo(0, 0)];

    /// <summary>The shader's tags (key to value), as "tag" lines give them.</summary>
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal);
}

/// <summary>One sub-shader: its place in the order and its LOD (the body sees it as "SUBSHADER_LOD").</summary>
public sealed record SubShaderInfo(int Index, int Lod);

/// <summary>
/// Our shader text: a header of one directive a line, then the line "glsl" and one GLSL 330
/// body holding both stages, each under "#ifdef VERTEX" / "#ifdef FRAGMENT". Header lines:
/// <code>
/// shader UI/DefaultGray
/// queue 3000
/// blend SrcAlpha OneMinusSrcAlpha    (or: blend off)
/// zwrite off | ztest off | cull off|front|back
/// keywords KESTO_UI_GRAYSCALE ...
/// grab _GrabTexture
/// property _Luminance float 1
/// property _Size range 0 10 2
/// property _Color color 1 1 1 1
/// property _ClipRect vector 0 0 0 0
/// property _MainTex texture white
/// property _Offset matrix                (the identity)
/// property _Weights floatarray 8         (eight zeros)
/// property _Palette vectorarray 4
/// stencil ref 1 comp equal pass keep fail keep zfail keep readmask 255 writemask 255   (or: stencil off)
/// pass [name]
/// subshader 300                          (one per sub-shader, the first to try first)
/// tag RenderType Opaque
/// </code>
/// "//" starts a comment line in the header. State lines (blend, zwrite, ztest, cull, stencil)
/// before the first "pass" line are shared; each "pass" line starts a pass from the shared state,
/// and the state lines after it are that pass's own. Without "pass" lines there is one pass. The
/// body is compiled once per pass with "PASS" defined to the pass index, and once per sub-shader
/// with "SUBSHADER_LOD" defined to its LOD: the first sub-shader whose LOD is within the shader's
/// and the global limit draws. The body may "#include" shared files by name.
/// </summary>
public static class ShaderFormat
{
    public const string Extension = ".shader";
    public const string IncludeExtension = ".glsl";
    public const string AssetTypeName = "Shader";
    public const string BodyMarker = "glsl";
    public const string VertexDefine = "VERTEX";
    public const string FragmentDefine = "FRAGMENT";
    public const string PassDefine = "PASS";
    public const string LodDefine = "SUBSHADER_LOD";

    /// <summary>The most elements an array property may declare.</summary>
    public const int MaxArraySize = 1024;

    private static readonly Dictionary<string, string> s_includes = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();

    static ShaderFormat()
    {
        Assembly assembly = typeof(ShaderFormat).Assembly;
        foreach (string resource in assembly.GetManifestResourceNames())
        {
            if (!resource.EndsWith(IncludeExtension, StringComparison.Ordinal)) continue;
            using Stream s = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(s, Encoding.UTF8);
            s_includes[IncludeName(resource)] = reader.ReadToEnd();
        }
    }

    /// <summary>The engine's own shader texts (embedded), by file name.</summary>
    public static string? BuiltInText(string file)
    {
        Assembly assembly = typeof(ShaderFormat).Assembly;
        string? resource = assembly.GetManifestResourceNames().FirstOrDefault(r => r.EndsWith("." + file, StringComparison.Ordinal));
        if (resource is null) return null;
        using Stream s = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(s, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    // "Engine.Rendering.Shaders.UICommon.glsl" -> "UICommon.glsl"
    private static string IncludeName(string resource)
    {
        string stem = resource[..^IncludeExtension.Length];
        return stem[(stem.LastIndexOf('.') + 1)..] + IncludeExtension;
    }

    /// <summary>The shared include of that name (the engine's, or one registered), or null.</summary>
    public static string? FindInclude(string name)
    {
        lock (s_lock) return s_includes.GetValueOrDefault(name);
    }

    /// <summary>Makes a shared include known by name; a later one of the same name replaces it.</summary>
    public static void RegisterInclude(string name, string text)
    {
        lock (s_lock) s_includes[name] = text;
    }

    /// <summary>Reads a shader text; throws <see cref="ShaderFormatException"/> naming the file and line.</summary>
    public static ShaderDescription Parse(string text, string file, Func<string, string?>? includes = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        string? name = null;
        int queue = 2000;
        var shared = new RenderState(Blend: false);
        var passes = new List<(string Name, RenderState State)>();
        var keywords = new List<string>();
        var properties = new List<ShaderProperty>();
        var subShaders = new List<SubShaderInfo>();
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        string? grab = null;
        int bodyStart = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            if (line == BodyMarker)
            {
                bodyStart = i + 1;
                break;
            }
            int space = line.IndexOfAny([' ', '\t']);
            string directive = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            string[] words = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            ShaderFormatException Bad(string why) => new(file, lineNo, why);
            // State lines go to the pass being read, or to the shared state before the first.
            RenderState state = passes.Count == 0 ? shared : passes[^1].State;
            switch (directive)
            {
                case "shader":
                    if (name is not null) throw Bad("a second \"shader\" line");
                    if (rest.Length == 0) throw Bad("\"shader\" needs a name");
                    name = rest;
                    break;
                case "queue":
                    if (words.Length != 1 || !int.TryParse(words[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out queue) || queue is < 0 or > 5000)
                        throw Bad("\"queue\" needs one whole number 0..5000");
                    break;
                case "blend":
                    if (words is ["off"]) state = state with { Blend = false, Source = BlendFactor.One, Destination = BlendFactor.Zero };
                    else if (words.Length == 2 && Enum.TryParse(words[0], false, out BlendFactor src) && Enum.IsDefined(src) && Enum.TryParse(words[1], false, out BlendFactor dst) && Enum.IsDefined(dst))
                        state = state with { Blend = true, Source = src, Destination = dst };
                    else throw Bad($"\"blend\" needs \"off\" or two of {string.Join(", ", Enum.GetNames<BlendFactor>())}");
                    break;
                case "zwrite":
                    state = state with { ZWrite = OnOff(words, directive, Bad) };
                    break;
                case "ztest":
                    state = state with { ZTest = OnOff(words, directive, Bad) };
                    break;
                case "cull":
                    state = state with
                    {
                        Cull = words switch
                        {
                            ["off"] => CullMode.Off,
                            ["front"] => CullMode.Front,
                            ["back"] => CullMode.Back,
                            _ => throw Bad("\"cull\" needs off, front or back"),
                        },
                    };
                    break;
                case "stencil":
                    state = state with { Stencil = ReadStencil(words, Bad) };
                    break;
                case "pass":
                    if (words.Length > 1 || (words.Length == 1 && !IsIdentifier(words[0]))) throw Bad("\"pass\" takes at most one name");
                    if (words.Length == 1 && passes.Any(q => q.Name == words[0])) throw Bad($"the pass \"{words[0]}\" is declared twice");
                    passes.Add((words.Length == 1 ? words[0] : "", shared));
                    continue;
                case "subshader":
                    if (words.Length != 1 || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int lod))
                        throw Bad("\"subshader\" needs one whole number 0 or more, its LOD");
                    subShaders.Add(new SubShaderInfo(subShaders.Count, lod));
                    break;
                case "tag":
                    if (words.Length != 2 || !IsIdentifier(words[0])) throw Bad("\"tag\" needs a name and a value");
                    if (!tags.TryAdd(words[0], words[1])) throw Bad($"the tag \"{words[0]}\" is given twice");
                    break;
                case "keywords":
                    if (words.Length == 0) throw Bad("\"keywords\" needs at least one keyword");
                    foreach (string k in words)
                    {
                        if (!IsIdentifier(k)) throw Bad($"the keyword \"{k}\" is not a GLSL name");
                        if (keywords.Contains(k)) throw Bad($"the keyword \"{k}\" is declared twice");
                        keywords.Add(k);
                    }
                    break;
                case "grab":
                    if (grab is not null) throw Bad("a second \"grab\" line");
                    if (words.Length != 1 || !IsIdentifier(words[0])) throw Bad("\"grab\" needs one texture name");
                    grab = words[0];
                    break;
                case "property":
                    ShaderProperty p = ReadProperty(words, Bad);
                    if (properties.Any(q => q.Name == p.Name)) throw Bad($"the property \"{p.Name}\" is declared twice");
                    properties.Add(p);
                    break;
                default:
                    throw Bad($"unknown header line \"{directive}\"");
            }
            if (passes.Count == 0) shared = state;
            else passes[^1] = (passes[^1].Name, state);
        }
        if (name is null) throw new ShaderFormatException(file, 1, "the header has no \"shader\" line");
        if (bodyStart < 0) throw new ShaderFormatException(file, lines.Length - (lines[^1].Length == 0 ? 1 : 0), $"no \"{BodyMarker}\" line starts the body");
        if (grab is not null && !properties.Any(p => p.Name == grab))
            properties.Add(new ShaderProperty(grab, ShaderPropertyType.Texture, Vector4.Zero, "black"));
        var body = new StringBuilder();
        for (int i = bodyStart; i < lines.Length; i++) AppendLine(body, lines[i], file, i + 1, includes, 0);
        if (passes.Count == 0) passes.Add(("", shared));
        var list = new ShaderPass[passes.Count];
        for (int i = 0; i < list.Length; i++) list[i] = new ShaderPass(i, passes[i].Name, passes[i].State);
        if (subShaders.Count == 0) subShaders.Add(new SubShaderInfo(0, 0));
        return new ShaderDescription(name, properties, queue, list[0].State, keywords, grab, body.ToString(), file) { Passes = list, SubShaders = subShaders, Tags = tags };
    }

    /// <summary>Bundle entries of our shader text: parsed where the bundle is read, a broken header reported as an unreadable asset.</summary>
    public static Assets.AssetType AssetType { get; } = new(AssetTypeName, typeof(Shader), PrepareAsset, (d, _, _) => new Shader((ShaderDescription)d));

    private static object PrepareAsset(byte[] bytes, Assets.AssetRecord record)
    {
        try
        {
            return Parse(Encoding.UTF8.GetString(bytes), record.Entry);
        }
        catch (ShaderFormatException ex)
        {
            throw new Assets.AssetBundleFormatException(ex.Message, ex);
        }
    }

    /// <summary>The shader a text describes.</summary>
    public static Shader Load(string text, string file, Func<string, string?>? includes = null) => new(Parse(text, file, includes));

    private static void AppendLine(StringBuilder body, string line, string file, int lineNo, Func<string, string?>? includes, int depth)
    {
        string t = line.TrimStart();
        if (!t.StartsWith("#include", StringComparison.Ordinal))
        {
            body.Append(line).Append('\n');
            return;
        }
        string arg = t["#include".Length..].Trim();
        if (arg.Length < 2 || arg[0] != '"' || arg[^1] != '"') throw new ShaderFormatException(file, lineNo, "#include needs a quoted name");
        string name = arg[1..^1];
        if (depth > 8) throw new ShaderFormatException(file, lineNo, $"the include \"{name}\" nests too deep");
        string? text = includes?.Invoke(name) ?? FindInclude(name);
        if (text is null) throw new ShaderFormatException(file, lineNo, $"the include \"{name}\" does not exist");
        string[] inner = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < inner.Length; i++)
        {
            if (i == inner.Length - 1 && inner[i].Length == 0) break;
            AppendLine(body, inner[i], name, i + 1, includes, depth + 1);
        }
    }

    /// <summary>The source of one stage of one variant: version, stage, keyword and pass defines, then the body.</summary>
    public static string StageSource(string body, string stageDefine, IReadOnlyList<string> keywords, int pass = 0, int lod = 0)
    {
        var sb = new StringBuilder("#version 330\n#define ").Append(stageDefine).Append('\n');
        foreach (string k in keywords) sb.Append("#define ").Append(k).Append('\n');
        sb.Append("#define ").Append(PassDefine).Append(' ').Append(pass.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("#define ").Append(LodDefine).Append(' ').Append(lod.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("#line 1\n").Append(body);
        return sb.ToString();
    }

    private static bool OnOff(string[] words, string directive, Func<string, ShaderFormatException> bad) => words switch
    {
        ["on"] => true,
        ["off"] => false,
        _ => throw bad($"\"{directive}\" needs on or off"),
    };

    private static ShaderProperty ReadProperty(string[] w, Func<string, ShaderFormatException> bad)
    {
        if (w.Length < 2) throw bad("\"property\" needs a name and a type");
        string name = w[0];
        if (!IsIdentifier(name)) throw bad($"the property name \"{name}\" is not a GLSL name");
        float F(int i)
        {
            if (i >= w.Length || !float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw bad($"the property \"{name}\" needs a number at position {i - 1}");
            return v;
        }
        void Count(int n)
        {
            if (w.Length != n) throw bad($"the property \"{name}\" of type {w[1]} needs {n - 2} values");
        }
        switch (w[1])
        {
            case "float":
                Count(3);
                return new ShaderProperty(name, ShaderPropertyType.Float, new Vector4(F(2), 0f, 0f, 0f));
            case "range":
                Count(5);
                float min = F(2), max = F(3), value = F(4);
                if (min > max || value < min || value > max) throw bad($"the property \"{name}\" needs min <= default <= max");
                return new ShaderProperty(name, ShaderPropertyType.Range, new Vector4(value, 0f, 0f, 0f), "", min, max);
            case "color":
                Count(6);
                return new ShaderProperty(name, ShaderPropertyType.Color, new Vector4(F(2), F(3), F(4), F(5)));
            case "vector":
                Count(6);
                return new ShaderProperty(name, ShaderPropertyType.Vector, new Vector4(F(2), F(3), F(4), F(5)));
            case "matrix":
                Count(2);
                return new ShaderProperty(name, ShaderPropertyType.Matrix, Vector4.Zero);
            case "floatarray":
            case "vectorarray":
                Count(3);
                if (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size is < 1 or > MaxArraySize)
                    throw bad($"the array \"{name}\" needs a size 1..{MaxArraySize.ToString(CultureInfo.InvariantCulture)}");
                return new ShaderProperty(name, w[1] == "floatarray" ? ShaderPropertyType.FloatArray : ShaderPropertyType.VectorArray, Vector4.Zero, "", 0f, 0f, size);
            case "texture":
                Count(3);
                if (w[2] is not ("white" or "black" or "gray" or "clear")) throw bad($"the texture \"{name}\" defaults to white, black, gray or clear");
                return new ShaderProperty(name, ShaderPropertyType.Texture, Vector4.Zero, w[2]);
            default:
                throw bad($"the property \"{name}\" has the unknown type \"{w[1]}\"");
        }
    }

    private static StencilState ReadStencil(string[] w, Func<string, ShaderFormatException> bad)
    {
        if (w is ["off"]) return StencilState.Off;
        if (w.Length == 0 || w.Length % 2 != 0) throw bad("\"stencil\" needs \"off\" or pairs of ref, readmask, writemask, comp, pass, fail, zfail and a value");
        var s = new StencilState(Enabled: true);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < w.Length; i += 2)
        {
            string key = w[i], value = w[i + 1];
            if (!seen.Add(key)) throw bad($"the stencil \"{key}\" is given twice");
            int Byte()
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > 255) throw bad($"the stencil \"{key}\" needs a whole number 0..255");
                return v;
            }
            StencilOp Op()
            {
                foreach (StencilOp op in Enum.GetValues<StencilOp>())
                {
                    if (string.Equals(op.ToString(), value, StringComparison.OrdinalIgnoreCase)) return op;
                }
                throw bad($"the stencil \"{key}\" needs one of {string.Join(", ", Enum.GetNames<StencilOp>()).ToLowerInvariant()}");
            }
            s = key switch
            {
                "ref" => s with { Ref = Byte() },
                "readmask" => s with { ReadMask = Byte() },
                "writemask" => s with { WriteMask = Byte() },
                "comp" => s with { Compare = Compare(value, bad) },
                "pass" => s with { Pass = Op() },
                "fail" => s with { Fail = Op() },
                "zfail" => s with { ZFail = Op() },
                _ => throw bad($"unknown stencil setting \"{key}\""),
            };
        }
        return s;
    }

    private static StencilCompare Compare(string value, Func<string, ShaderFormatException> bad)
    {
        foreach (StencilCompare c in Enum.GetValues<StencilCompare>())
        {
            if (string.Equals(c.ToString(), value, StringComparison.OrdinalIgnoreCase)) return c;
        }
        throw bad($"the stencil \"comp\" needs one of {string.Join(", ", Enum.GetNames<StencilCompare>()).ToLowerInvariant()}");
    }

    private static bool IsIdentifier(string s)
    {
        if (s.Length == 0 || !(char.IsAsciiLetter(s[0]) || s[0] == '_')) return false;
        foreach (char c in s)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }
}
