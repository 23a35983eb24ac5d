using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Math;

namespace Client.Fx;

/// <summary>
/// Put by effect authors on objects of effect templates: makes copies of another template while
/// the effect plays (after a delay, once, a number of times at an interval or all at once, or
/// when its object is destroyed), each offset, spread, turned, sped up, timed and optionally
/// given a sprite. Copies are kept and taken again when a pooled effect replays; parts of a new
/// copy are hidden by the quality hide mode.
/// </summary>
public class NcAttachPrefab : EffectBehaviour, IEffectTemplateAttacher
{
    public enum AttachTrigger
    {
        Start = 0,
        Destroy = 1,
    }

    public enum HideMode
    {
        HideHighLevel = 0,
        HideHighAndMidLevel = 1,
        ShowAllLevels = 2,
        NoStrategy = 3,
    }

    public static readonly string HighLevelEnding = "_gj";
    public static readonly string MidLevelEnding = "_zj";

    /// <summary>A uniform value between the two bounds, both included.</summary>
    internal static Func<float, float, float> RandomRange = (min, max) => min + (max - min) * (System.Random.Shared.Next(0, (1 << 24) + 1) / (float)(1 << 24));

    public HideMode m_HideMode = HideMode.ShowAllLevels;
    public AttachTrigger m_AttachType = AttachTrigger.Start;
    public float m_fDelayTime;
    public float m_fRepeatTime;
    public int m_nRepeatCount;

    /// <summary>What is copied: a <see cref="Template"/> or a scene object (usually an inactive part of the same tree).</summary>
    public EngineObject? m_AttachPrefab;

    public float m_fPrefabSpeed = 1f;
    public float m_fPrefabLifeTime;
    public bool m_bWorldSpace;
    public Vector3 m_AddStartPos;
    public Vector3 m_AccumStartRot;
    public Vector3 m_RandomRange;
    public int m_nSpriteFactoryIndex = -1;
    public bool m_bDetachParent;

    public float m_fAttachStartTime;
    public int m_nCreatedCount;
    public bool m_bTimerStarted;
    public List<SceneObject?>? m_CreatedObjects;
    public bool m_bAttachEnabled = true;
    public Quaternion m_TemplateRotation = new(0f, 0f, 0f, 0f);

    public string m_AnimationName = "";

    // Set by the disable step: the next enable rewinds the cycle (count, timer, enabled). Rewinding
    // on the enable rather than at once keeps a finished attacher finished while its object is
    // destroyed (the engine disables before it destroys).
    private bool _rewind;

    // ---- engine steps ---------------------------------------------------------------------

    protected override void Awake() => OnCreate();

    /// <summary>The creation step: the list of copies, the template's rotation, and a first frame step.</summary>
    protected virtual void OnCreate()
    {
        m_CreatedObjects ??= new List<SceneObject?>(System.Math.Max(1, m_nRepeatCount));
        if (m_AttachPrefab.IsAlive()) m_TemplateRotation = EffectRuntime.PrefabRotation(m_AttachPrefab);
        OnFrameStep();
    }

    protected override void OnEnable()
    {
        if (!_rewind) return;
        _rewind = false;
        m_nCreatedCount = 0;
        m_bTimerStarted = false;
        m_bAttachEnabled = true;
    }

    protected override void Update() => OnFrameStep();

    /// <summary>The frame step, at once.</summary>
    public void UpdateImmediately() => OnFrameStep();

    protected virtual void OnFrameStep()
    {
        if (!m_bAttachEnabled || !m_AttachPrefab.IsAlive()) return;
        if (m_AttachType == AttachTrigger.Start && !m_bTimerStarted)
        {
            m_fAttachStartTime = Clock;
            m_bTimerStarted = true;
        }
        if (Clock < m_fAttachStartTime + m_fDelayTime) return;
        CreateAttachPrefabs();
        if ((m_fRepeatTime > 0f && m_nRepeatCount == 0) || m_nCreatedCount < m_nRepeatCount)
        {
            m_fAttachStartTime = Clock;
            m_fDelayTime = m_fRepeatTime;
        }
        else
        {
            m_bAttachEnabled = false;
        }
    }

    protected override void OnDisable()
    {
        if (m_CreatedObjects is not null)
        {
            foreach (SceneObject? copy in m_CreatedObjects)
            {
                if (copy.IsAlive()) copy!.SetActive(false);
            }
        }
        _rewind = true;
    }

    protected override void OnDestroy()
    {
        if (m_bAttachEnabled && EffectRuntime.IsSafeToCreate && m_AttachType == AttachTrigger.Destroy && m_AttachPrefab.IsAlive())
        {
            m_CreatedObjects ??= new List<SceneObject?>(System.Math.Max(1, m_nRepeatCount));
            CreateAttachPrefabs();
        }
        base.OnDestroy();
    }

    // ---- copies ---------------------------------------------------------------------------

    private void CreateAttachPrefabs()
    {
        if (!CreateAttachCopy(out _)) return;
        // A step that makes no copy ends the run: the next frame step tries again.
        while ((m_fRepeatTime == 0f || m_AttachType == AttachTrigger.Destroy) && m_nRepeatCount >= 1 && m_nCreatedCount < m_nRepeatCount)
        {
            if (!CreateAttachCopy(out _)) return;
        }
    }

    /// <summary>Makes one copy now; null when none could be made.</summary>
    public SceneObject? CreateAttachInstance()
    {
        m_CreatedObjects ??= new List<SceneObject?>(System.Math.Max(1, m_nRepeatCount));
        return CreateAttachCopy(out SceneObject? copy) ? copy : null;
    }

    private SceneObject GetAttachParent() =>
        m_bWorldSpace || m_AttachType == AttachTrigger.Destroy ? EffectRuntime.Root : SceneObject;

    private bool CreateAttachCopy(out SceneObject? copy)
    {
        List<SceneObject?> list = m_CreatedObjects ??= [];
        copy = null;
        bool isNew;
        int index = m_nCreatedCount;
        SceneObject parent;
        if (index < list.Count && list[index].IsAlive())
        {
            copy = list[index];
            parent = copy!.Transform.Parent?.SceneObject ?? GetAttachParent();
            isNew = false;
        }
        else
        {
            // A copy destroyed since (its lifetime ran out) is made anew in its place.
            parent = GetAttachParent();
            copy = EffectRuntime.CreateCopy(m_AttachPrefab, parent, parent == SceneObject ? null : Transform);
            if (copy is null) return false;
            ApplyHideMode(copy);
            if (index < list.Count) list[index] = copy;
            else list.Add(copy);
            isNew = true;
        }
        if (IsReplay) EffectRuntime.MarkReplay(copy);
        m_nCreatedCount++;
        int n = m_nCreatedCount;

        Transform t = copy.Transform;
        var spread = new Vector3(RandomRange(-m_RandomRange.X, m_RandomRange.X), RandomRange(-m_RandomRange.Y, m_RandomRange.Y), RandomRange(-m_RandomRange.Z, m_RandomRange.Z));
        t.Position = m_AddStartPos + (t.Position + spread);
        if (m_TemplateRotation == default) m_TemplateRotation = EffectRuntime.PrefabRotation(m_AttachPrefab);
        t.LocalRotation = m_TemplateRotation * Rotation.Euler(m_AccumStartRot * n);
        copy.Name = "clone";
        copy.SetActive(true);

        if (isNew)
        {
            Transform p = parent.Transform;
            float baseYaw = p.EulerAngles.Y - p.LocalEulerAngles.Y;
            foreach (EffectChangeTrans change in copy.GetComponentsInChildren<EffectChangeTrans>(includeInactive: true)) change.AttachChangeInfo(p.Position, baseYaw);
            Ng_ChangeLayerWithChild(copy, parent.Layer);
        }

        EffectRuntime.SetPlaySpeed(copy, m_fPrefabSpeed);
        if (m_fPrefabLifeTime > 0f) copy.GetOrAddComponent<AutoDestruct>().LifeTime = m_fPrefabLifeTime;
        if (m_bDetachParent && copy.GetComponent<DetachFromParent>() is null) copy.AddComponent<DetachFromParent>();
        if (m_nSpriteFactoryIndex >= 0 && copy.GetComponent<SpriteFactory>() is { } sprites) sprites.SetSprite(m_nSpriteFactoryIndex, runImmediate: false);
        OnAttachCopyCreated(copy);
        return true;
    }

    /// <summary>After each copy is placed and set up; nothing here.</summary>
    protected virtual void OnAttachCopyCreated(SceneObject copy) { }

    private void ApplyHideMode(SceneObject? copy)
    {
        if (copy is null || m_HideMode == HideMode.ShowAllLevels) return;
        var hide = new List<SceneObject>();
        Collect(copy.Transform, hide);
        foreach (SceneObject so in hide) so.SetActive(false);
    }

    // Active objects only: the subtree of an inactive one is left as it is.
    private void Collect(Transform t, List<SceneObject> hide)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveSelf) return;
        string name = so.Name;
        if (CustomEndsWith(name, HighLevelEnding) || (m_HideMode == HideMode.HideHighAndMidLevel && CustomEndsWith(name, MidLevelEnding))) hide.Add(so);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), hide);
    }

    // ---- queries --------------------------------------------------------------------------

    /// <summary>True when the attacher waits before its first copy (it made none at its creation).</summary>
    public bool IsDealyCreate() => m_fDelayTime > 0f;

    public void SetHideMode(HideMode mode) => m_HideMode = mode;

    public bool IsPlayAnimationByAttach(string? name) => !string.IsNullOrEmpty(m_AnimationName) && m_AnimationName == name;

    float IEffectTemplateAttacher.m_fDelayTime => m_fDelayTime;

    bool IEffectTemplateAttacher.IsDealyCreate => IsDealyCreate();

    void IEffectTemplateAttacher.SetHideMode(int mode) => SetHideMode((HideMode)mode);

    bool IEffectTemplateAttacher.IsPlayAnimationByAttach(string name) => IsPlayAnimationByAttach(name);

    /// <summary>Every copy made so far, in order (empty before the creation step).</summary>
    public virtual SceneObject?[] GetInstanceObjects() => m_CreatedObjects?.ToArray() ?? [];

    /// <summary>The first copy, or null; runs the frame step first when there is no list yet.</summary>
    public SceneObject? GetInstanceObject()
    {
        if (m_CreatedObjects is null)
        {
            m_CreatedObjects = new List<SceneObject?>(System.Math.Max(1, m_nRepeatCount));
            OnFrameStep();
        }
        return m_CreatedObjects.Count > 0 ? m_CreatedObjects[0] : null;
    }

    public static bool CustomEndsWith(string? text, string? ending)
    {
        text ??= "";
        ending ??= "";
        if (text.Length < ending.Length) return false;
        for (int i = 1; i <= ending.Length; i++)
        {
            if (text[^i] != ending[^i]) return false;
        }
        return true;
    }

    /// <summary>Sets the layer on the object and every object under it, inactive ones included, depth first.</summary>
    public static void Ng_ChangeLayerWithChild(SceneObject? obj, int layer)
    {
        if (!obj.IsAlive()) return;
        obj!.Layer = layer;
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Ng_ChangeLayerWithChild(t.GetChild(i).SceneObject, layer);
    }

    // ---- effect runtime -------------------------------------------------------------------

    public override void OnSetActiveRecursively(bool active)
    {
        if (m_CreatedObjects is null) return;
        foreach (SceneObject? copy in m_CreatedObjects.ToArray()) EffectRuntime.SetActiveRecursively(copy, active);
    }

    public override int GetAnimationState()
    {
        if (!m_bAttachEnabled || !Enabled || !SceneObject.ActiveInHierarchy || !m_AttachPrefab.IsAlive()) return 0;
        return m_AttachType switch
        {
            AttachTrigger.Destroy => 1,
            AttachTrigger.Start => (m_nRepeatCount == 0 && m_nCreatedCount < 1) || (m_fRepeatTime > 0f && m_nRepeatCount == 0) || (m_nRepeatCount > 0 && m_nCreatedCount < m_nRepeatCount) ? 1 : 0,
            _ => 0,
        };
    }

    public override void OnUpdateEffectSpeed(float rate, bool runtime)
    {
        if (!(rate > 0f) || !float.IsFinite(rate)) return;
        m_fDelayTime /= rate;
        m_fRepeatTime /= rate;
        m_fPrefabSpeed *= rate;
        m_fPrefabLifeTime /= rate;
    }
}
