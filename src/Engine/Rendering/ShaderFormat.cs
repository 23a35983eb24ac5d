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
}

/// <summary>A property a shader declares: its uniform name, type and default.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default, string DefaultTexture = "", float Min = 0f, float Max = 0f)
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
    string File);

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
/// </code>
/// "//" starts a comment line in the header. The body may "#include" shared files by name.
/// </summary>
public static class ShaderFormat
{
    public const string Extension = ".shader";
    public const string IncludeExtension = ".glsl";
    public const string AssetTypeName = "Shader";
    public const string BodyMarker = "glsl";
    public const string VertexDefine = "VERTEX";
    public const string FragmentDefine = "FRAGMENT";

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
        var state = new RenderState(Blend: false);
        var keywords = new List<string>();
        var properties = new List<ShaderProperty>();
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
        }
        if (name is null) throw new ShaderFormatException(file, 1, "the header has no \"shader\" line");
        if (bodyStart < 0) throw new ShaderFormatException(file, lines.Length - (lines[^1].Length == 0 ? 1 : 0), $"no \"{BodyMarker}\" line starts the body");
        if (grab is not null && !properties.Any(p => p.Name == grab))
            properties.Add(new ShaderProperty(grab, ShaderPropertyType.Texture, Vector4.Zero, "black"));
        var body = new StringBuilder();
        for (int i = bodyStart; i < lines.Length; i++) AppendLine(body, lines[i], file, i + 1, includes, 0);
        return new ShaderDescription(name, properties, queue, state, keywords, grab, body.ToString(), file);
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

    /// <summary>The source of one stage of one variant: version, stage and keyword defines, then the body.</summary>
    public static string StageSource(string body, string stageDefine, IReadOnlyList<string> keywords)
    {
        var sb = new StringBuilder("#version 330\n#define ").Append(stageDefine).Append('\n');
        foreach (string k in keywords) sb.Append("#define ").Append(k).Append('\n');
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
            case "texture":
                Count(3);
                if (w[2] is not ("white" or "black" or "gray" or "clear")) throw bad($"the texture \"{name}\" defaults to white, black, gray or clear");
                return new ShaderProperty(name, ShaderPropertyType.Texture, Vector4.Zero, w[2]);
            default:
                throw bad($"the property \"{name}\" has the unknown type \"{w[1]}\"");
        }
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
