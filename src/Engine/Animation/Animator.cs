using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Animation;

public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>What an animator does while none of the renderers on or below its object is seen.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Time runs and bones are posed every frame.</summary>
    AlwaysAnimate = 0,
    /// <summary>Time runs; bones keep their last pose until a renderer is seen again.</summary>
    CullUpdateTransforms = 1,
    /// <summary>Neither time nor pose changes.</summary>
    CullCompletely = 2,
}

/// <summary>Where a state of a layer is: its name hash, length, speed and time.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int hash, float length, float speed, float normalizedTime, bool loop)
    {
        shortNameHash = hash;
        this.length = length;
        this.speed = speed;
        this.normalizedTime = normalizedTime;
        this.loop = loop;
    }

    /// <summary>The state's name hash (<see cref="Animator.StringToHash"/>); 0 for no state.</summary>
    public int shortNameHash { get; }

    public int fullPathHash => shortNameHash;

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float length { get; }

    public float speed { get; }

    /// <summary>Time over length: the whole part counts the loops completed; a state that does not loop stops at 1.</summary>
    public float normalizedTime { get; }

    public bool loop { get; }

    public bool IsName(string name) => name is not null && Animator.StringToHash(name) == shortNameHash;
}

/// <summary>
/// Plays the states of its controller on its object and the bones below it. A state plays the
/// clip of its name; it loops while the bool parameter "loopPlay" is true (the clip's own loop
/// flag when the parameter was never declared or set), else it holds its last pose. A cross-fade
/// runs the next state beside the current one and blends them (positions and scales linearly,
/// rotations by slerp) until the next one takes over. The clips are sampled in the loop's
/// animation phase, before late update, into the bones' local position, rotation and scale.
/// Parameters (float, int, bool, trigger) start at the controller's values; one the controller
/// does not declare comes into being when first set, and reading one never set gives false or 0.
/// Setting a parameter as another type than it has is logged and ignored. Triggers stay set
/// until reset (no transition consumes them). Layer 0 is the only layer.
/// </summary>
public sealed class Animator : Behaviour
{
    public const string LoopPlayParameter = "loopPlay";

    private struct Parameter
    {
        public string Name;
        public AnimatorParameterType Type;
        public float Value;
    }

    /// <summary>One playing state: its clip, its time in seconds and the bones its tracks drive.</summary>
    private sealed class Playing
    {
        public int Hash;
        public string Name = "";
        public AnimationClip? Clip;
        public float Time;
        public Transform?[] BoneTargets = [];
        public Transform?[] TrackTargets = [];

        public float Length => Clip?.Length ?? 0f;
    }

    private static readonly List<Animator> s_live = [];
    private static EngineLoop? s_liveLoop;

    private readonly Dictionary<int, Parameter> _parameters = [];
    private readonly Dictionary<int, string> _stateNames = [];
    private readonly Dictionary<AnimationClip, (Transform?[] Bones, Transform?[] Tracks)> _bindings = [];
    private Playing _current = new();
    private Playing _next = new();
    private bool _inTransition;
    private float _fadeTime, _fadeDuration;
    private AnimatorController? _controller;

    /// <summary>The frame in which a renderer on or below this object was last seen.</summary>
    internal int SeenFrame = -1;

    /// <summary>The controller whose states this animator plays; giving one resets the parameters to its own and starts its default state.</summary>
    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            _bindings.Clear();
            _inTransition = false;
            if (value is null) return;
            // States played by hash alone are known by name.
            foreach (string state in value.States) _stateNames[StringToHash(state)] = state;
            foreach (AnimatorControllerParameter p in value.Parameters)
                _parameters[StringToHash(p.Name)] = new Parameter { Name = p.Name, Type = p.Type, Value = p.DefaultValue };
            if (value.DefaultState.Length > 0 && !IsDestroyed) Play(value.DefaultState);
        }
    }

    /// <summary>Playback speed factor (1 normal, 0 paused).</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Name of the state last played ("" before any, or when played by an unknown hash).</summary>
    public string CurrentStateName => _current.Name;

    public int CurrentStateHash => _current.Hash;

    /// <summary>The clip of the state playing on a layer; null without one (only layer 0 exists).</summary>
    public AnimationClip? GetCurrentClip(int layerIndex) => layerIndex == 0 ? _current.Clip : null;

    /// <summary>How many times a state was played or faded to (restarts included).</summary>
    public int PlayCount { get; private set; }

    public int ParameterCount => _parameters.Count;

    /// <summary>The id of a parameter or state name (CRC-32 of its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Scripts name states and parameters every frame: a short name is encoded on the stack
        // (a UTF-16 unit takes at most three UTF-8 bytes).
        const int StackChars = 85;
        if (name.Length > StackChars) return (int)Crc32(Encoding.UTF8.GetBytes(name));
        Span<byte> bytes = stackalloc byte[StackChars * 3];
        return (int)Crc32(bytes[..Encoding.UTF8.GetBytes(name, bytes)]);
    }

    // ---- states --------------------------------------------------------------------------

    /// <summary>
    /// Switches at once to the state from <paramref name="normalizedTime"/> (a fraction of its
    /// length), ending any fade. Without a time the current state goes on where it is and
    /// another state starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        int hash = StringToHash(stateName);
        _stateNames[hash] = stateName;
        Play(hash, layer, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ThrowIfDestroyed();
        bool goOn = float.IsNegativeInfinity(normalizedTime) && !_inTransition && _current.Hash == stateNameHash && PlayCount > 0;
        if (!goOn) Start(_current, stateNameHash, normalizedTime);
        _inTransition = false;
        PlayCount++;
    }

    /// <summary>
    /// Fades from the current state to another over <paramref name="normalizedTransitionDuration"/>
    /// (a fraction of the new state's length), starting the new one at <paramref name="normalizedTimeOffset"/>.
    /// A duration of 0 or less plays it at once.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        int hash = StringToHash(stateName);
        _stateNames[hash] = stateName;
        CrossFade(hash, normalizedTransitionDuration, layer, normalizedTimeOffset);
    }

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        ThrowIfDestroyed();
        if (_current.Hash == 0 && _current.Clip is null)
        {
            Play(stateNameHash, layer, normalizedTimeOffset);
            return;
        }
        // A fade under way is cut: the state faded to becomes the one faded from.
        if (_inTransition) (_current, _next) = (_next, _current);
        Start(_next, stateNameHash, normalizedTimeOffset);
        float seconds = float.IsFinite(normalizedTransitionDuration) ? normalizedTransitionDuration * _next.Length : 0f;
        PlayCount++;
        if (!(seconds > 0f))
        {
            (_current, _next) = (_next, _current);
            _inTransition = false;
            return;
        }
        _inTransition = true;
        _fadeTime = 0f;
        _fadeDuration = seconds;
    }

    public bool IsInTransition(int layerIndex) => layerIndex == 0 && _inTransition;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => layerIndex == 0 ? Info(_current) : default;

    /// <summary>The state being faded to; an empty info outside a fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) => layerIndex == 0 && _inTransition ? Info(_next) : default;

    /// <summary>The weight of the next state in the fade under way (0 outside one).</summary>
    public float TransitionWeight => _inTransition ? System.Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f) : 0f;

    /// <summary>Advances by <paramref name="deltaTime"/> (times <see cref="Speed"/>) and poses the bones now, whatever the culling mode.</summary>
    public void Update(float deltaTime)
    {
        ThrowIfDestroyed();
        Advance(deltaTime);
        Sample();
    }

    private void Start(Playing p, int hash, float normalizedTime)
    {
        p.Hash = hash;
        p.Name = _stateNames.GetValueOrDefault(hash, "");
        p.Clip = p.Name.Length > 0 ? _controller?.FindClip(p.Name) : null;
        float n = float.IsFinite(normalizedTime) ? System.Math.Max(normalizedTime, 0f) : 0f;
        p.Time = n * p.Length;
        Bind(p);
    }

    private void Bind(Playing p)
    {
        if (p.Clip is not { } clip)
        {
            p.BoneTargets = p.TrackTargets = [];
            return;
        }
        if (!_bindings.TryGetValue(clip, out var b))
        {
            var bones = new Transform?[clip.BoneTracks.Count];
            for (int i = 0; i < bones.Length; i++) bones[i] = Resolve(clip.BoneTracks[i].Path);
            var tracks = new Transform?[clip.Tracks.Count];
            for (int i = 0; i < tracks.Length; i++) tracks[i] = Resolve(clip.Tracks[i].Path);
            b = (bones, tracks);
            _bindings[clip] = b;
        }
        p.BoneTargets = b.Bones;
        p.TrackTargets = b.Tracks;
    }

    private Transform? Resolve(string path) => path.Length == 0 ? Transform : Transform.Find(path);

    private bool Loops(Playing p)
    {
        if (_parameters.TryGetValue(s_loopPlayHash, out Parameter loop) && loop.Type == AnimatorParameterType.Bool) return loop.Value != 0f;
        return p.Clip?.Loop ?? false;
    }

    private AnimatorStateInfo Info(Playing p)
    {
        float length = p.Length;
        float normalized = length > 0f ? p.Time / length : 0f;
        return new AnimatorStateInfo(p.Hash, length, Speed, normalized, Loops(p));
    }

    private void Advance(float deltaTime)
    {
        float dt = deltaTime * Speed;
        if (!float.IsFinite(dt)) return;
        Step(_current, dt);
        if (!_inTransition) return;
        Step(_next, dt);
        _fadeTime += System.Math.Abs(dt);
        if (_fadeTime >= _fadeDuration)
        {
            (_current, _next) = (_next, _current);
            _inTransition = false;
        }
    }

    private void Step(Playing p, float dt)
    {
        p.Time += dt;
        if (p.Time < 0f) p.Time = 0f;
        // A state that does not loop stops at its end and holds the last pose there.
        if (!Loops(p) && p.Time > p.Length) p.Time = p.Length;
    }

    /// <summary>Writes the pose of the current state, then blends the next one over it by the fade's weight.</summary>
    private void Sample()
    {
        Apply(_current, 1f);
        if (_inTransition) Apply(_next, TransitionWeight);
    }

    private void Apply(Playing p, float weight)
    {
        if (p.Clip is not { } clip) return;
        float length = clip.Length;
        float time = p.Time;
        if (length > 0f && time > length && Loops(p)) time %= length;
        bool whole = weight >= 1f;
        if (time > length) time = length;
        float frame = time * clip.FrameRate;
        BoneTrack[] bones = clip.BoneTrackArray;
        Transform?[] targets = p.BoneTargets;
        // Tracks of one clip mostly share their frame count: the frame pair is found once for it.
        int located = -1, a = 0, b = 0;
        float k = 0f;
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } t || t.IsDestroyed) continue;
            BoneTrack track = bones[i];
            if (track.FrameCount != located)
            {
                track.Locate(frame, out a, out b, out k);
                located = track.FrameCount;
            }
            if (track.Positions is { } pos)
            {
                Vector3 v = Vector3.Lerp(pos[a], pos[b], k);
                t.LocalPosition = whole ? v : Vector3.Lerp(t.LocalPosition, v, weight);
            }
            if (track.Rotations is { } rot)
            {
                Quaternion q = a == b ? rot[a] : Quaternion.Slerp(rot[a], rot[b], k);
                t.LocalRotation = whole ? q : Quaternion.Slerp(t.LocalRotation, q, weight);
            }
            if (track.Scales is { } sc)
            {
                Vector3 v = Vector3.Lerp(sc[a], sc[b], k);
                t.LocalScale = whole ? v : Vector3.Lerp(t.LocalScale, v, weight);
            }
        }
        IReadOnlyList<ClipTrack> tracks = clip.Tracks;
        Transform?[] trackTargets = p.TrackTargets;
        for (int i = 0; i < trackTargets.Length; i++)
        {
            if (trackTargets[i] is not { } t || t.IsDestroyed) continue;
            ClipTrack track = tracks[i];
            Vector3 v = track.Evaluate(time);
            switch (track.Property)
            {
                case ClipProperty.Position:
                    t.LocalPosition = weight >= 1f ? v : Vector3.Lerp(t.LocalPosition, v, weight);
                    break;
                case ClipProperty.Rotation:
                    Quaternion q = Engine.Math.Rotation.Euler(v.X, v.Y, v.Z);
                    t.LocalRotation = weight >= 1f ? q : Quaternion.Slerp(t.LocalRotation, q, weight);
                    break;
                case ClipProperty.Scale:
                    t.LocalScale = weight >= 1f ? v : Vector3.Lerp(t.LocalScale, v, weight);
                    break;
                case ClipProperty.Active:
                    // The animated object itself stays on, or nothing would sample it again.
                    if (t != Transform && weight >= 0.5f) t.SceneObject.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }

    // ---- the animation phase -------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (s_liveLoop != EngineLoop.Current)
        {
            s_live.Clear();
            s_liveLoop = EngineLoop.Current;
        }
        if (!s_live.Contains(this)) s_live.Add(this);
    }

    protected internal override void OnDisable() => s_live.Remove(this);

    /// <summary>
    /// Advances and poses every enabled animator of the loop; the loop calls it in its animation
    /// phase. A culled animator (no renderer on or below it seen in the last frame) keeps its
    /// bones as they are, and under <see cref="AnimatorCullingMode.CullCompletely"/> its time too.
    /// </summary>
    public static void UpdateAll(float deltaTime)
    {
        if (s_liveLoop != EngineLoop.Current || s_live.Count == 0) return;
        foreach (Animator a in s_live)
        {
            if (a.CullingMode == AnimatorCullingMode.AlwaysAnimate) continue;
            SkinnedMeshRenderer.MarkSeenAnimators(Time.FrameCount - 1);
            break;
        }
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            if (i >= s_live.Count) continue;
            Animator a = s_live[i];
            if (a.IsDestroyed)
            {
                s_live.RemoveAt(i);
                continue;
            }
            try
            {
                bool seen = a.CullingMode == AnimatorCullingMode.AlwaysAnimate || a.SeenFrame >= Time.FrameCount - 1;
                if (!seen && a.CullingMode == AnimatorCullingMode.CullCompletely) continue;
                a.Advance(deltaTime);
                if (seen) a.Sample();
            }
            catch (Exception ex)
            {
                EngineLoop.ReportException(ex);
            }
        }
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

    // After the table: static fields start in text order.
    private static readonly int s_loopPlayHash = StringToHash(LoopPlayParameter);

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

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}
