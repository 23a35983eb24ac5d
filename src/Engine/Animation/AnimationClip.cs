using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;

namespace Engine.Animation;

/// <summary>What a clip track drives on its object.</summary>
public enum ClipProperty
{
    /// <summary>Local position, 3 values.</summary>
    Position,
    /// <summary>Local rotation as Euler angles in degrees, 3 values.</summary>
    Rotation,
    /// <summary>Local scale, 3 values.</summary>
    Scale,
    /// <summary>The object's own active flag, 1 value: on from 0.5 (held, never blended).</summary>
    Active,
}

/// <summary>One key of a track: its time and 1 or 3 values.</summary>
public readonly record struct ClipKey(float Time, Vector3 Value);

/// <summary>The keys of one property of one object, below the animated object by <see cref="Path"/> ("" itself).</summary>
public sealed class ClipTrack(string path, ClipProperty property, ClipKey[] keys)
{
    public string Path { get; } = path;
    public ClipProperty Property { get; } = property;
    public IReadOnlyList<ClipKey> Keys { get; } = keys;

    /// <summary>The value at a time: linear between keys, held before the first and after the last; steps for the active flag.</summary>
    public Vector3 Evaluate(float time)
    {
        IReadOnlyList<ClipKey> k = Keys;
        if (time <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Count; i++)
        {
            if (time >= k[i].Time) continue;
            if (Property == ClipProperty.Active) return k[i - 1].Value;
            float span = k[i].Time - k[i - 1].Time;
            float t = span <= 0 ? 1f : (time - k[i - 1].Time) / span;
            return Vector3.Lerp(k[i - 1].Value, k[i].Value, t);
        }
        return k[^1].Value;
    }
}

/// <summary>
/// A clip of transform and active tracks, read from its JSON entry:
/// <code>{"length": 1.5, "loop": false, "tracks": [{"path": "Child", "property": "Scale", "keys": [[0, 1, 1, 1], [0.5, 1.2, 1.2, 1]]}]}</code>
/// Keys are [time, x, y, z] (for Active [time, v]) in rising time order.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public const int MaxTracks = 1024;
    public const int MaxKeys = 65536;

    /// <summary>The frame rate of converted clips' bone tracks.</summary>
    public const float DefaultFrameRate = 30f;

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<ClipTrack> tracks) : this(name, length, loop, tracks, [], DefaultFrameRate)
    {
    }

    public AnimationClip(string name, float length, bool loop, IReadOnlyList<ClipTrack> tracks, IReadOnlyList<BoneTrack> boneTracks, float frameRate = DefaultFrameRate) : base(name)
    {
        if (!(frameRate > 0f) || !float.IsFinite(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate), "a clip's frame rate is above 0");
        Length = length;
        Loop = loop;
        Tracks = tracks;
        BoneTrackArray = [.. boneTracks];
        FrameRate = frameRate;
    }

    public float Length { get; }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<ClipTrack> Tracks { get; }

    /// <summary>Per-frame bone poses (converted models' clips), sampled at <see cref="FrameRate"/>.</summary>
    public IReadOnlyList<BoneTrack> BoneTracks => BoneTrackArray;

    // The clip's own copy, indexed without an interface call by the animators' sampling.
    internal BoneTrack[] BoneTrackArray { get; }

    public float FrameRate { get; }

    /// <summary>A clip entry: the binary form when it starts with its magic, else JSON.</summary>
    public static AnimationClip Read(ReadOnlySpan<byte> data, string name) =>
        ClipBinary.IsBinary(data) ? ClipBinary.Read(data, name) : Parse(data, name);

    public static AnimationClip Parse(ReadOnlySpan<byte> json, string name)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray());
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw Bad(name, "it is not an object");
            float length = r.TryGetProperty("length", out JsonElement l) && l.ValueKind == JsonValueKind.Number && l.GetSingle() is var len && len >= 0 && float.IsFinite(len)
                ? len : throw Bad(name, "\"length\" needs a number of seconds, 0 or more");
            bool loop = r.TryGetProperty("loop", out JsonElement lp) && (lp.ValueKind is JsonValueKind.True or JsonValueKind.False ? lp.GetBoolean() : throw Bad(name, "\"loop\" is not true or false"));
            var tracks = new List<ClipTrack>();
            if (r.TryGetProperty("tracks", out JsonElement ts))
            {
                if (ts.ValueKind != JsonValueKind.Array || ts.GetArrayLength() > MaxTracks) throw Bad(name, $"\"tracks\" needs an array of at most {MaxTracks} tracks");
                foreach (JsonElement t in ts.EnumerateArray()) tracks.Add(ReadTrack(t, name, tracks.Count));
            }
            return new AnimationClip(name, length, loop, tracks);
        }
        catch (JsonException ex)
        {
            throw new AssetBundleFormatException($"The animation clip '{name}' is not valid JSON: {ex.Message}", ex);
        }
    }

    private static ClipTrack ReadTrack(JsonElement t, string name, int index)
    {
        string at = $"track {index}";
        if (t.ValueKind != JsonValueKind.Object) throw Bad(name, $"{at} is not an object");
        string path = t.TryGetProperty("path", out JsonElement p) ? (p.ValueKind == JsonValueKind.String ? p.GetString()! : throw Bad(name, $"{at}: \"path\" is not a text")) : "";
        ClipProperty property = t.TryGetProperty("property", out JsonElement pr) && pr.ValueKind == JsonValueKind.String
            && Enum.TryParse(pr.GetString(), false, out ClipProperty cp) && Enum.IsDefined(cp)
            ? cp : throw Bad(name, $"{at}: \"property\" is not one of {string.Join(", ", Enum.GetNames<ClipProperty>())}");
        int width = property == ClipProperty.Active ? 1 : 3;
        if (!t.TryGetProperty("keys", out JsonElement ks) || ks.ValueKind != JsonValueKind.Array || ks.GetArrayLength() is 0 or > MaxKeys)
            throw Bad(name, $"{at} needs 1 to {MaxKeys} keys");
        var keys = new ClipKey[ks.GetArrayLength()];
        int i = 0;
        foreach (JsonElement k in ks.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != width + 1 || k.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
                throw Bad(name, $"{at} key {i} needs {width + 1} numbers");
            float[] n = k.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            if (n.Any(v => !float.IsFinite(v))) throw Bad(name, $"{at} key {i} holds a number out of range");
            if (i > 0 && n[0] < keys[i - 1].Time) throw Bad(name, $"{at} key {i} comes before the key ahead of it");
            keys[i++] = new ClipKey(n[0], width == 1 ? new Vector3(n[1], 0, 0) : new Vector3(n[1], n[2], n[3]));
        }
        return new ClipTrack(path, property, keys);
    }

    private static AssetBundleFormatException Bad(string name, string detail) => new($"The animation clip '{name}' is broken: {detail}.");
}

/// <summary>A parameter a controller declares, with the value an animator starts with.</summary>
public readonly record struct AnimatorControllerParameter(string Name, AnimatorParameterType Type, float DefaultValue);

/// <summary>
/// An animator controller as data: its states, each named like the clip it plays, the default
/// state (the first unless named), the parameters with their starting values, and the clips
/// found for the states. JSON:
/// <code>{"states": ["idle", "run"], "default": "idle", "parameters": [{"name": "loopPlay", "type": "Bool", "default": true}]}</code>
/// Read from a bundle, a state's clip is the clip asset of the state's name in the same bundle.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public const int MaxStates = 1024;
    public const int MaxParameters = 256;

    public AnimatorController(string name, IReadOnlyList<string> states, string? defaultState = null,
        IReadOnlyList<AnimatorControllerParameter>? parameters = null, IReadOnlyList<AnimationClip>? clips = null) : base(name)
    {
        States = states;
        DefaultState = defaultState ?? (states.Count > 0 ? states[0] : "");
        Parameters = parameters ?? [];
        AnimationClips = clips ?? [];
    }

    public IReadOnlyList<string> States { get; }

    public string DefaultState { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters { get; }

    /// <summary>The clips of the states, in state order (states without a clip left out).</summary>
    public IReadOnlyList<AnimationClip> AnimationClips { get; }

    public bool HasState(string name) => States.Contains(name, StringComparer.Ordinal);

    /// <summary>The clip a state plays: the first clip of its name, or null.</summary>
    public AnimationClip? FindClip(string state)
    {
        foreach (AnimationClip c in AnimationClips)
        {
            if (c.IsAlive() && c.Name == state) return c;
        }
        return null;
    }

    public static AnimatorController Parse(ReadOnlySpan<byte> json, string name, Func<string, AnimationClip?>? clipOf = null)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray());
            JsonElement r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("states", out JsonElement s)
                || s.ValueKind != JsonValueKind.Array || s.GetArrayLength() > MaxStates || s.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0))
                throw Bad(name, $"it needs \"states\", an array of at most {MaxStates} names");
            string[] states = s.EnumerateArray().Select(e => e.GetString()!).ToArray();
            if (states.Distinct(StringComparer.Ordinal).Count() != states.Length) throw Bad(name, "a state name is used twice");
            string? defaultState = null;
            if (r.TryGetProperty("default", out JsonElement d))
            {
                defaultState = d.ValueKind == JsonValueKind.String && states.Contains(d.GetString(), StringComparer.Ordinal)
                    ? d.GetString() : throw Bad(name, "\"default\" is not one of its states");
            }
            var parameters = new List<AnimatorControllerParameter>();
            if (r.TryGetProperty("parameters", out JsonElement ps))
            {
                if (ps.ValueKind != JsonValueKind.Array || ps.GetArrayLength() > MaxParameters) throw Bad(name, $"\"parameters\" needs an array of at most {MaxParameters} parameters");
                foreach (JsonElement p in ps.EnumerateArray()) parameters.Add(ReadParameter(p, name, parameters));
            }
            var clips = new List<AnimationClip>();
            if (clipOf is not null)
            {
                foreach (string state in states)
                {
                    if (clipOf(state) is { } clip) clips.Add(clip);
                }
            }
            return new AnimatorController(name, states, defaultState, parameters, clips);
        }
        catch (JsonException ex)
        {
            throw new AssetBundleFormatException($"The animator controller '{name}' is not valid JSON: {ex.Message}", ex);
        }
    }

    private static AnimatorControllerParameter ReadParameter(JsonElement p, string name, List<AnimatorControllerParameter> before)
    {
        string at = $"parameter {before.Count}";
        if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out JsonElement n) || n.ValueKind != JsonValueKind.String || n.GetString()!.Length == 0)
            throw Bad(name, $"{at} needs a \"name\"");
        string pname = n.GetString()!;
        if (before.Any(b => b.Name == pname)) throw Bad(name, $"the parameter '{pname}' is declared twice");
        AnimatorParameterType type = p.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String
            && Enum.TryParse(t.GetString(), false, out AnimatorParameterType pt) && Enum.IsDefined(pt)
            ? pt : throw Bad(name, $"{at}: \"type\" is not one of {string.Join(", ", Enum.GetNames<AnimatorParameterType>())}");
        float value = 0f;
        if (p.TryGetProperty("default", out JsonElement v))
        {
            value = v.ValueKind switch
            {
                JsonValueKind.True => 1f,
                JsonValueKind.False => 0f,
                JsonValueKind.Number when float.IsFinite(v.GetSingle()) => type == AnimatorParameterType.Int ? MathF.Truncate(v.GetSingle()) : v.GetSingle(),
                _ => throw Bad(name, $"{at}: \"default\" is not a number or true or false"),
            };
        }
        return new AnimatorControllerParameter(pname, type, value);
    }

    private static AssetBundleFormatException Bad(string name, string detail) => new($"The animator controller '{name}' is broken: {detail}.");
}

/// <summary>The bundle kinds of clips and controllers.</summary>
public static class AnimationAssets
{
    public const string ClipTypeName = "AnimationClip";
    public const string ControllerTypeName = "AnimatorController";
    public const string ClipSuffix = ".anim.json";
    public const string ControllerSuffix = ".controller.json";

    public static readonly AssetType ClipType = new(ClipTypeName, typeof(AnimationClip), null, (b, r, _) => AnimationClip.Read((byte[])b, r.Name));
    public static readonly AssetType ControllerType = new(ControllerTypeName, typeof(AnimatorController), null, (b, r, bundle) =>
        AnimatorController.Parse((byte[])b, r.Name, state => bundle.Contains(state) ? bundle.LoadAsset<AnimationClip>(state) : null));
}
