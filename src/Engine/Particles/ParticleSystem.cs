using System.Numerics;
using Engine.Core;
using Engine.Math;
using Engine.Runtime;

namespace Engine.Particles;

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles alive.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Emission ends; live particles finish their lives.</summary>
    StopEmitting,
    /// <summary>Emission ends and every particle is removed.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// A seeded CPU particle simulation, stepped in the frame's animation phase. The modules say what
/// particles start with and how they change over their lives; the state lives in flat arrays
/// sized once to <see cref="MainModule.maxParticles"/>, so a running system allocates nothing per
/// frame. Each play from a stop starts the clock at 0, waits the start delay and reseeds from
/// <see cref="randomSeed"/>: the same seed gives the same particles. Stop ends emission while the
/// live particles finish; a system whose cycle ended without looping stops by itself once its
/// last particle died. With play on awake, every activation of the object clears it and plays it
/// afresh; without, an inactive system keeps its particles and goes on where it was when shown.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly List<ParticleSystem> s_live = [];
    private static EngineLoop? s_liveLoop;

    private Vector3[] _position = [];
    private Vector3[] _velocity = [];
    private float[] _age = [];
    private float[] _lifetime = [];
    private float[] _startSize = [];
    private Color[] _startColor = [];
    private float[] _rotation = [];
    private float[] _size = [];
    private Color[] _color = [];
    private int[] _frame = [];
    private int _count;

    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    private double _rateAccumulator;
    private uint _random = 1;

    // Per step: gravity and the over-lifetime velocity axes in the particles' space.
    private Vector3 _stepGravity;
    private Quaternion _velocityTurn = Quaternion.Identity;
    private bool _turnVelocity;

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();
    public VelocityOverLifetimeModule velocityOverLifetime { get; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; } = new();
    public RotationOverLifetimeModule rotationOverLifetime { get; } = new();
    public TextureSheetAnimationModule textureSheetAnimation { get; } = new();

    /// <summary>The seed every play starts the random numbers from.</summary>
    public uint randomSeed { get; set; }

    /// <summary>Playing: emitting, or finishing a cycle's particles; false once stopped or paused.</summary>
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    /// <summary>Neither playing nor paused (live particles may still be finishing).</summary>
    public bool isStopped => !_playing && !_paused;

    /// <summary>Emission runs: played, not stopped and the cycle not ended.</summary>
    public bool isEmitting => _playing && _emitting;

    /// <summary>Playing, or has particles alive.</summary>
    public bool IsAlive() => _playing || _count > 0;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle (0 to the duration).</summary>
    public float time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? System.Math.Clamp(value, 0f, main.duration) : 0f;
    }

    /// <summary>The fastest playback speed; faster asks are clamped to it.</summary>
    public const float MaxPlaybackSpeed = 100f;

    /// <summary>A finite speed in [0, <see cref="MaxPlaybackSpeed"/>]; not a number stops the system.</summary>
    public static float ClampSpeed(float speed) => float.IsNaN(speed) ? 0f : System.Math.Clamp(speed, 0f, MaxPlaybackSpeed);

    /// <summary>The playback speed (<see cref="MainModule.simulationSpeed"/>).</summary>
    public float playbackSpeed
    {
        get => main.simulationSpeed;
        set => main.simulationSpeed = ClampSpeed(value);
    }

    public bool loop
    {
        get => main.loop;
        set => main.loop = value;
    }

    public float startSize
    {
        get => main.startSize;
        set => main.startSize = value;
    }

    public float startDelay
    {
        get => main.startDelay;
        set => main.startDelay = value;
    }

    public float startLifetime
    {
        get => main.startLifetime;
        set => main.startLifetime = value;
    }

    public float duration
    {
        get => main.duration;
        set => main.duration = value;
    }

    public bool enableEmission
    {
        get => emission.enabled;
        set => emission.enabled = value;
    }

    public float emissionRate
    {
        get => emission.rateOverTime;
        set => emission.rateOverTime = value;
    }

    /// <summary>The live particles of every enabled system of this loop (the census figure).</summary>
    public static int TotalLiveParticles
    {
        get
        {
            int sum = 0;
            foreach (ParticleSystem ps in Live)
            {
                if (!ps.IsDestroyed) sum += ps._count;
            }
            return sum;
        }
    }

    private static List<ParticleSystem> Live
    {
        get
        {
            if (s_liveLoop != EngineLoop.Current)
            {
                s_live.Clear();
                s_liveLoop = EngineLoop.Current;
            }
            return s_live;
        }
    }

    // ---- playback -------------------------------------------------------------------------

    /// <summary>Plays (a paused system resumes where it was); with children, every system under the object too.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (ParticleSystem ps in Systems()) ps.PlayOne();
            return;
        }
        PlayOne();
    }

    private void PlayOne()
    {
        if (_paused)
        {
            _paused = false;
            if (_playing) return;
        }
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _delayLeft = MathF.Max(0f, main.startDelay);
        _rateAccumulator = 0;
        _random = SeedState(randomSeed);
        EnsureCapacity();
    }

    /// <summary>Freezes the system and its particles until the next play.</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (ParticleSystem ps in Systems()) ps._paused = true;
            return;
        }
        _paused = true;
    }

    /// <summary>Ends emission; the live particles finish their lives unless the behaviour clears them.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren)
        {
            foreach (ParticleSystem ps in Systems()) ps.StopOne(stopBehavior);
            return;
        }
        StopOne(stopBehavior);
    }

    private void StopOne(ParticleSystemStopBehavior behavior)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    /// <summary>Removes every live particle; playing systems go on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            foreach (ParticleSystem ps in Systems()) ps._count = 0;
            return;
        }
        _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        PrepareStep();
        count = System.Math.Min(count, _position.Length - _count);
        for (int i = 0; i < count; i++) Spawn(0f);
    }

    private ParticleSystem[] Systems() => SceneObject.GetComponentsInChildren<ParticleSystem>(true);

    /// <summary>Copies the live particles' positions (in the simulation space) into the buffer; answers how many.</summary>
    public int GetParticlePositions(Vector3[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = System.Math.Min(buffer.Length, _count);
        Array.Copy(_position, buffer, n);
        return n;
    }

    // ---- state read by the renderer ---------------------------------------------------------

    internal ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, _count);
    internal ReadOnlySpan<Vector3> Velocities => _velocity.AsSpan(0, _count);
    internal ReadOnlySpan<float> Sizes => _size.AsSpan(0, _count);
    internal ReadOnlySpan<Color> Colors => _color.AsSpan(0, _count);
    internal ReadOnlySpan<float> Rotations => _rotation.AsSpan(0, _count);
    internal ReadOnlySpan<int> Frames => _frame.AsSpan(0, _count);
    internal ReadOnlySpan<float> Ages => _age.AsSpan(0, _count);

    // ---- lifecycle ------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        List<ParticleSystem> live = Live;
        if (!live.Contains(this)) live.Add(this);
        if (!main.playOnAwake) return;
        // Every activation replays from the start.
        StopOne(ParticleSystemStopBehavior.StopEmittingAndClear);
        PlayOne();
    }

    /// <summary>An inactive system keeps its state and is not stepped; it leaves the live figure.</summary>
    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>The particle phase: every enabled system steps by the frame time times its playback speed.</summary>
    public static void UpdateAll(float deltaTime)
    {
        List<ParticleSystem> live = Live;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (i >= live.Count) continue;
            ParticleSystem ps = live[i];
            if (ps.IsDestroyed)
            {
                live.RemoveAt(i);
                continue;
            }
            try
            {
                ps.Simulate(deltaTime);
            }
            catch (Exception ex)
            {
                Application.ReportLog($"{ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? "", LogType.Exception);
            }
        }
    }

    // ---- simulation -----------------------------------------------------------------------

    /// <summary>Advances the system by <paramref name="deltaTime"/> frame seconds (scaled by its playback speed).</summary>
    public void Simulate(float deltaTime)
    {
        if (_paused || (!_playing && _count == 0)) return;
        float step = deltaTime * main.simulationSpeed;
        if (!(step > 0f) || !float.IsFinite(step)) return;
        EnsureCapacity();
        PrepareStep();
        AgeParticles(step);
        if (_playing && _emitting) EmitOver(step);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EnsureCapacity()
    {
        int max = main.maxParticles;
        if (_position.Length == max) return;
        int keep = System.Math.Min(_count, max);
        Array.Resize(ref _position, max);
        Array.Resize(ref _velocity, max);
        Array.Resize(ref _age, max);
        Array.Resize(ref _lifetime, max);
        Array.Resize(ref _startSize, max);
        Array.Resize(ref _startColor, max);
        Array.Resize(ref _rotation, max);
        Array.Resize(ref _size, max);
        Array.Resize(ref _color, max);
        Array.Resize(ref _frame, max);
        _count = keep;
    }

    private bool IsWorld => main.simulationSpace == ParticleSystemSimulationSpace.World;

    private void PrepareStep()
    {
        Vector3 gravity = Engine.Physics.Physics.gravity * main.gravityModifier;
        Quaternion rotation = Transform.Rotation;
        _stepGravity = IsWorld ? gravity : Vector3.Transform(gravity, Quaternion.Conjugate(rotation));
        _turnVelocity = false;
        if (velocityOverLifetime.enabled && (velocityOverLifetime.space == ParticleSystemSimulationSpace.World) != IsWorld)
        {
            _turnVelocity = true;
            _velocityTurn = IsWorld ? rotation : Quaternion.Conjugate(rotation);
        }
    }

    private void AgeParticles(float step)
    {
        Vector3 gravityStep = _stepGravity * step;
        bool addVelocity = velocityOverLifetime.enabled;
        int i = 0;
        while (i < _count)
        {
            float age = _age[i] + step;
            if (age >= _lifetime[i])
            {
                RemoveAt(i);
                continue;
            }
            _age[i] = age;
            float t = age / _lifetime[i];
            Vector3 v = _velocity[i] + gravityStep;
            _velocity[i] = v;
            if (addVelocity) v += OverLifetimeVelocity(t);
            _position[i] += v * step;
            if (rotationOverLifetime.enabled) _rotation[i] += rotationOverLifetime.angularVelocity.Evaluate(t) * step;
            OverLifetime(i, t);
            i++;
        }
    }

    /// <summary>The velocity over lifetime at normalised age <paramref name="t"/>, in the particles' space.</summary>
    private Vector3 OverLifetimeVelocity(float t)
    {
        VelocityOverLifetimeModule vol = velocityOverLifetime;
        if (!vol.enabled) return Vector3.Zero;
        var extra = new Vector3(vol.x.Evaluate(t), vol.y.Evaluate(t), vol.z.Evaluate(t));
        return _turnVelocity ? Vector3.Transform(extra, _velocityTurn) : extra;
    }

    private void RemoveAt(int i)
    {
        int last = --_count;
        if (i == last) return;
        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _lifetime[i] = _lifetime[last];
        _startSize[i] = _startSize[last];
        _startColor[i] = _startColor[last];
        _rotation[i] = _rotation[last];
        _size[i] = _size[last];
        _color[i] = _color[last];
        _frame[i] = _frame[last];
    }

    private void OverLifetime(int i, float t)
    {
        _size[i] = sizeOverLifetime.enabled ? _startSize[i] * sizeOverLifetime.size.Evaluate(t) : _startSize[i];
        _color[i] = colorOverLifetime.enabled ? _startColor[i] * colorOverLifetime.color.Evaluate(t) : _startColor[i];
        _frame[i] = textureSheetAnimation.enabled ? SheetFrame(textureSheetAnimation, t) : 0;
    }

    /// <summary>The frame of the sheet at normalised age <paramref name="t"/>.</summary>
    internal static int SheetFrame(TextureSheetAnimationModule sheet, float t)
    {
        int frames = sheet.numTilesX * sheet.numTilesY;
        float cycle = t * sheet.cycleCount;
        cycle -= MathF.Floor(cycle);
        float f = sheet.frameOverTime.Evaluate(cycle) * frames;
        int frame = float.IsFinite(f) ? (int)MathF.Floor(f) : 0;
        return System.Math.Clamp(frame, 0, frames - 1);
    }

    /// <summary>At most this many emission cycles per step, whatever the step, lifetime and duration.</summary>
    public const int MaxCyclesPerStep = 64;

    /// <summary>Emission over <paramref name="step"/> system seconds: the delay first, then rate and bursts cycle by cycle.</summary>
    private void EmitOver(float step)
    {
        float left = step;
        if (_delayLeft > 0f)
        {
            if (left < _delayLeft)
            {
                _delayLeft -= left;
                return;
            }
            left -= _delayLeft;
            _delayLeft = 0f;
        }
        float duration = main.duration;
        if (!(duration > 0f))
        {
            // A cycle without length emits nothing over time; a loop of them would never end.
            if (!main.loop) _emitting = false;
            return;
        }
        // Cycles that end longer than a particle's lifetime ago emit nothing that lives now: they
        // are skipped, keeping the cycle phase, so a huge step (a huge speed) costs a few cycles.
        float keep = MathF.Max(main.startLifetime, 0f) + duration;
        if (main.loop && left > keep)
        {
            double skipped = (double)_time + left - keep;
            _time = (float)(skipped % duration);
            left = keep;
        }
        int cycles = MaxCyclesPerStep;
        while (left > 0f && cycles-- > 0)
        {
            float start = _time;
            float end = MathF.Min(duration, start + left);
            float span = end - start;
            left = start + left > duration ? left - span : 0f;
            EmitSpan(start, end, left);
            _time = end;
            if (end < duration) break;
            if (!main.loop)
            {
                _emitting = false;
                break;
            }
            _time = 0f;
            if (span <= 0f && left <= 0f) break;
        }
    }

    /// <summary>Rate and bursts of cycle times [start, end); a particle emitted at cycle time e is (end - e) + after seconds old.</summary>
    private void EmitSpan(float start, float end, float after)
    {
        if (!emission.enabled) return;
        float rate = emission.rateOverTime;
        if (rate > 0f && end > start)
        {
            double a0 = _rateAccumulator;
            double a1 = a0 + (double)rate * (end - start);
            // Float steps that add up to a whole particle should give it.
            double whole = System.Math.Floor(a1 + 1e-6);
            // Particles past the free room are dropped unvisited, however high the rate.
            int emitted = (int)System.Math.Min(whole, _position.Length - _count);
            for (int m = 1; m <= emitted; m++)
            {
                float at = start + (float)((m - a0) / rate);
                Spawn(MathF.Max(0f, end - at) + after);
            }
            _rateAccumulator = System.Math.Clamp(a1 - whole, 0, 1);
        }
        ParticleBurst[] bursts = emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            float bt = bursts[b].time;
            if (bt < start || bt >= end) continue;
            int emitted = System.Math.Min(bursts[b].count, _position.Length - _count);
            for (int k = 0; k < emitted; k++) Spawn(end - bt + after);
        }
    }

    private void Spawn(float age)
    {
        if (_count >= _position.Length) return;
        MainModule m = main;
        float life = m.startLifetime;
        if (!(age < life)) return;
        (Vector3 p, Vector3 d) = ShapePoint();
        Vector3 v = d * m.startSpeed;
        if (IsWorld)
        {
            Transform tr = Transform;
            p = tr.TransformPoint(p);
            v = Vector3.Transform(v, tr.Rotation);
        }
        int i = _count++;
        v += _stepGravity * age;
        _velocity[i] = v;
        _position[i] = p + (v + OverLifetimeVelocity(age / life)) * age;
        _age[i] = age;
        _lifetime[i] = life;
        _startSize[i] = m.startSize;
        _startColor[i] = m.startColor;
        _rotation[i] = m.startRotation + (rotationOverLifetime.enabled ? rotationOverLifetime.angularVelocity.Evaluate(age / life) * age : 0f);
        OverLifetime(i, age / life);
    }

    private (Vector3 Position, Vector3 Direction) ShapePoint()
    {
        ShapeModule s = shape;
        if (!s.enabled) return (Vector3.Zero, Vector3.UnitZ);
        float r = MathF.Max(0f, s.radius);
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Cone:
            {
                float phi = NextFloat() * MathF.Tau;
                float frac = MathF.Sqrt(NextFloat());
                float theta = System.Math.Clamp(s.angle, 0f, 90f) * Mathf.Deg2Rad * (r > 0f ? frac : NextFloat());
                (float sinPhi, float cosPhi) = MathF.SinCos(phi);
                float st = MathF.Sin(theta);
                return (new Vector3(cosPhi * frac * r, sinPhi * frac * r, 0f), new Vector3(cosPhi * st, sinPhi * st, MathF.Cos(theta)));
            }
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                Vector3 d = UnitVector();
                if (s.shapeType == ParticleSystemShapeType.Hemisphere && d.Z < 0f) d.Z = -d.Z;
                return (d * (r * MathF.Cbrt(NextFloat())), d);
            }
            case ParticleSystemShapeType.Box:
            {
                Vector3 size = s.boxSize;
                return (new Vector3((NextFloat() - 0.5f) * size.X, (NextFloat() - 0.5f) * size.Y, (NextFloat() - 0.5f) * size.Z), Vector3.UnitZ);
            }
            case ParticleSystemShapeType.Circle:
            {
                (float sin, float cos) = MathF.SinCos(NextFloat() * MathF.Tau);
                var d = new Vector3(cos, sin, 0f);
                return (d * (r * MathF.Sqrt(NextFloat())), d);
            }
            case ParticleSystemShapeType.Edge:
                return (new Vector3((NextFloat() * 2f - 1f) * r, 0f, 0f), Vector3.UnitY);
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private Vector3 UnitVector()
    {
        float z = NextFloat() * 2f - 1f;
        (float sin, float cos) = MathF.SinCos(NextFloat() * MathF.Tau);
        float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(cos * ring, sin * ring, z);
    }

    private static uint SeedState(uint seed)
    {
        // Spread the seed so that neighbouring seeds differ from the first number on, and never 0.
        uint x = seed * 0x9E3779B9u + 0x7F4A7C15u;
        x ^= x >> 16;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        return x == 0 ? 1u : x;
    }

    private float NextFloat() => ParticleRandom.Next(ref _random);
}

/// <summary>The particles' random numbers: a xorshift over 32 bits, small and allocation-free.</summary>
internal static class ParticleRandom
{
    /// <summary>Uniform in [0, 1); <paramref name="state"/> must not be 0.</summary>
    internal static float Next(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
