using System.Numerics;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Animation;

/// <summary>
/// Plays clips by name on its object: local transform and active tracks of the object and its
/// children, sampled in the loop's animation phase. Playing a clip stops the other clips of its
/// layer. The default clip <see cref="Clip"/> plays on enable when <see cref="PlayAutomatically"/>.
/// </summary>
public sealed class ClipAnimation : Behaviour
{
    private sealed class State(string name, AnimationClip clip)
    {
        public readonly string Name = name;
        public readonly AnimationClip Clip = clip;
        public int Layer;
        public float Time;
        public float Speed = 1f;
        public bool Playing;
    }

    private static readonly List<ClipAnimation> s_live = [];
    private static EngineLoop? s_liveLoop;

    private readonly List<State> _states = [];
    private AnimationClip? _clip;

    /// <summary>The default clip; setting it also adds it under its name.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && Find(value.Name) is null) AddClip(value, value.Name);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>How every clip ends: <see cref="WrapMode.Default"/> follows each clip's own loop flag.</summary>
    public WrapMode WrapMode { get; set; }

    public int ClipCount => _states.Count;

    public bool IsPlaying => _states.Any(s => s.Playing);

    public bool IsPlayingClip(string name) => Find(name)?.Playing == true;

    /// <summary>Adds a clip under a name (replacing one of that name).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new State(name, clip));
    }

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>The layer a clip plays on (0 unless set).</summary>
    public void SetLayer(string name, int layer)
    {
        if (Find(name) is { } s) s.Layer = layer;
    }

    /// <summary>How fast the named clip plays (1 unless set; a negative speed plays it backwards); 1 for an unknown name.</summary>
    public float GetSpeed(string name) => Find(name)?.Speed ?? 1f;

    /// <summary>Sets how fast the named clip plays, kept across plays; false for an unknown name or a speed that is not a number.</summary>
    public bool SetSpeed(string name, float speed)
    {
        if (!float.IsFinite(speed) || Find(name) is not { } s) return false;
        s.Speed = speed;
        return true;
    }

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays a clip from its start, stopping the others of its layer; false for an unknown name.</summary>
    public bool Play(string name)
    {
        State? state = Find(name);
        if (state is null) return false;
        foreach (State s in _states)
        {
            if (s.Layer == state.Layer) s.Playing = false;
        }
        state.Time = 0f;
        state.Playing = true;
        Sample(state);
        return true;
    }

    /// <summary>Poses the object once at a normalized time of the named clip, leaving what plays as it was; false for an unknown name.</summary>
    public bool SampleAt(string name, float normalizedTime)
    {
        State? state = Find(name);
        if (state is null) return false;
        float saved = state.Time;
        state.Time = normalizedTime * state.Clip.Length;
        Sample(state);
        state.Time = saved;
        return true;
    }

    public void Stop()
    {
        foreach (State s in _states) s.Playing = false;
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s) s.Playing = false;
    }

    protected internal override void OnEnable()
    {
        Track(this);
        if (PlayAutomatically && _clip is not null) Play();
    }

    protected internal override void OnDisable() => s_live.Remove(this);

    /// <summary>Advances every enabled clip animation of the loop; the loop calls it in its animation phase.</summary>
    public static void SampleAll(float deltaTime)
    {
        if (s_liveLoop != EngineLoop.Current) return;
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            if (i >= s_live.Count) continue;
            ClipAnimation a = s_live[i];
            if (a.IsDestroyed)
            {
                s_live.RemoveAt(i);
                continue;
            }
            a.Advance(deltaTime);
        }
    }

    private static void Track(ClipAnimation a)
    {
        if (s_liveLoop != EngineLoop.Current)
        {
            s_live.Clear();
            s_liveLoop = EngineLoop.Current;
        }
        if (!s_live.Contains(a)) s_live.Add(a);
    }

    private void Advance(float deltaTime)
    {
        foreach (State s in _states)
        {
            if (!s.Playing) continue;
            s.Time += deltaTime * s.Speed;
            float length = s.Clip.Length;
            if (s.Time >= length || s.Time < 0f)
            {
                if (Loops(s.Clip) && length > 0)
                {
                    s.Time %= length;
                    if (s.Time < 0f) s.Time += length;
                }
                else
                {
                    // Played backwards, a clip that does not loop ends at its start.
                    s.Time = s.Time < 0f ? 0f : length;
                    s.Playing = false;
                }
            }
            Sample(s);
        }
    }

    private void Sample(State s)
    {
        foreach (ClipTrack track in s.Clip.Tracks)
        {
            Transform? target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target is null) continue;
            Vector3 v = track.Evaluate(s.Time);
            switch (track.Property)
            {
                case ClipProperty.Position:
                    target.LocalPosition = v;
                    break;
                case ClipProperty.Rotation:
                    target.LocalRotation = Engine.Math.Rotation.Euler(v.X, v.Y, v.Z);
                    break;
                case ClipProperty.Scale:
                    target.LocalScale = v;
                    break;
                case ClipProperty.Active:
                    // The animated object itself stays on, or nothing would sample it again.
                    if (target != Transform) target.SceneObject.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }

    private bool Loops(AnimationClip clip) => WrapMode switch
    {
        WrapMode.Loop => true,
        WrapMode.Once => false,
        _ => clip.Loop,
    };

    private State? Find(string name)
    {
        foreach (State s in _states)
        {
            if (s.Name == name) return s;
        }
        return null;
    }
}

/// <summary>How a clip animation treats the end of its clips.</summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
}
