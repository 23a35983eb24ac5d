using System.Text;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Animation;

public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>
/// Stand-in for the animation controller until clips and state machines exist: it keeps the
/// parameters (float, int, bool, trigger) and the state last played, and animates nothing.
/// With no controller to declare parameters, a parameter comes into being when first set;
/// reading one never set gives false or 0. Setting a parameter as another type than it has is
/// logged and ignored. Triggers stay set until reset (no transition consumes them).
/// </summary>
public sealed class Animator : Behaviour
{
    private struct Parameter
    {
        public string Name;
        public AnimatorParameterType Type;
        public float Value;
    }

    private readonly Dictionary<int, Parameter> _parameters = [];
    private readonly Dictionary<int, string> _stateNames = [];

    /// <summary>The controller whose states this animator plays; giving one starts its default state.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            if (value is { DefaultState.Length: > 0 } c && !IsDestroyed) Play(c.DefaultState);
        }
    }

    private AnimatorController? _controller;

    /// <summary>Playback speed factor (1 normal).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Name of the state last played ("" before any, or when played by an unknown hash).</summary>
    public string CurrentStateName { get; private set; } = "";

    public int CurrentStateHash { get; private set; }

    /// <summary>How many times a state was played (restarts included).</summary>
    public int PlayCount { get; private set; }

    public int ParameterCount => _parameters.Count;

    /// <summary>The id of a parameter or state name (CRC-32 of its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return (int)Crc32(Encoding.UTF8.GetBytes(name));
    }

    // ---- states --------------------------------------------------------------------------

    /// <summary>Switches to the state (again from its start when it is the current one).</summary>
    public void Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        int hash = StringToHash(stateName);
        _stateNames[hash] = stateName;
        PlayState(hash, stateName);
    }

    public void Play(int stateNameHash) => PlayState(stateNameHash, _stateNames.GetValueOrDefault(stateNameHash, ""));

    private void PlayState(int hash, string name)
    {
        ThrowIfDestroyed();
        CurrentStateHash = hash;
        CurrentStateName = name;
        PlayCount++;
    }

    // ---- parameters ----------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, StringToHash(name), AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(null, id, AnimatorParameterType.Bool, value ? 1f : 0f);

    /// <summary>A bool, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int id) => Get(id) != 0f;

    public void SetFloat(string name, float value) => Set(name, StringToHash(name), AnimatorParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(null, id, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int id) => Get(id);

    public void SetInteger(string name, int value) => Set(name, StringToHash(name), AnimatorParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(null, id, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int id) => (int)Get(id);

    public void SetTrigger(string name) => Set(name, StringToHash(name), AnimatorParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(null, id, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, StringToHash(name), AnimatorParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(null, id, AnimatorParameterType.Trigger, 0f);

    /// <summary>True when the parameter was set (by name or by its id).</summary>
    public bool HasParameter(string name) => _parameters.ContainsKey(StringToHash(name));

    /// <summary>The type of a parameter that was set, or null.</summary>
    public AnimatorParameterType? GetParameterType(string name) => _parameters.TryGetValue(StringToHash(name), out Parameter p) ? p.Type : null;

    private void Set(string? name, int id, AnimatorParameterType type, float value)
    {
        ThrowIfDestroyed();
        if (_parameters.TryGetValue(id, out Parameter p))
        {
            if (p.Type != type)
            {
                string shown = p.Name.Length > 0 ? p.Name : name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Application.ReportLog($"Animator '{Name}': the parameter '{shown}' is a {p.Type}, not a {type}; it was not changed.", "", LogType.Warning);
                return;
            }
            if (p.Name.Length == 0 && name is not null) p.Name = name;
            p.Value = value;
            _parameters[id] = p;
            return;
        }
        _parameters[id] = new Parameter { Name = name ?? "", Type = type, Value = value };
    }

    private float Get(int id) => _parameters.TryGetValue(id, out Parameter p) ? p.Value : 0f;

    private static readonly uint[] s_crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
