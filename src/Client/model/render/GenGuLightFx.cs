/*
 * Shows progress along a chain of bones with attached effects. SetArg releases the former set-up,
 * stores the effect names and lets InitBones create one node per bone found, keyed by its place in
 * the list; LightenByLevel later raises the level and swaps the point effects. Line effects load
 * on their own time and report to InitLineFxSuccessCallback, which lowers a pending count. Update
 * stretches the lines between the bones only once that count is zero. Effects are attached and
 * removed through the model, so it must stay set until ReleaseEffects has run.
 */
using Client.Diagnostics;
using Client.Fx;
using Engine.Core;
using Engine.Rendering;

namespace Client.Model.Render;

/// <summary>
/// Lights a chain of a model's bones level by level: each bone carries a point effect (unlit,
/// half lit or lit), neighbouring bones are joined by line effects, and a bone that becomes lit
/// plays a burst. The effects are the model's attached effects; this component gives back the
/// ones it attached when it is set up again or goes.
/// </summary>
public sealed class GenGuLightFx : Behaviour
{
    public enum LightState
    {
        Unlit = 0,
        HalfLit = 1,
        Lit = 2,
    }

    /// <summary>
    /// One bone of the chain with what is attached to it. The line runs from this bone to the one
    /// before it in the list, so the first bone has none; mLine stays null until the line effect
    /// has loaded.
    /// </summary>
    public sealed class BoneNode
    {
        public Transform mBone = null!;
        public string mBoneName = "";
        public LightState mState;
        public AttachedFX? mPointFx;
        public LineRenderer? mLine;
        public AttachedFX? mLineFx;
    }

    private ModelObject? mModel;
    private string? mUnlitFxName;
    private string? mLitFxName;
    private string? mHalfLitFxName;
    private string? mLightenFxName;
    private string? mLineFxName;
    private float mLineWidth = 0.5f;
    private int mMaxLevel;
    /// <summary>
    /// Number of lit bones counted from the start of the list; the bone at this index is the
    /// half-lit one.
    /// </summary>
    private int mLevel;
    /// <summary>
    /// Line effects attached but not yet reported as loaded; Update draws nothing while it is not
    /// zero.
    /// </summary>
    private int mPendingLineCount;
    // Made with the component, so a set-up on an instance not yet active finds them.
    private readonly Dictionary<string, int> mBoneIndexByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by position in the bone list. A bone that is not found leaves a gap, so lookups go
    /// through TryGetValue.
    /// </summary>
    private readonly Dictionary<int, BoneNode> mNodes = [];
    // The bursts played; given back with the rest.
    private readonly List<AttachedFX> mBursts = [];

    public int Level => mLevel;

    public int PendingLineCount => mPendingLineCount;

    public IReadOnlyDictionary<int, BoneNode> Nodes => mNodes;

    public void SetArg(ModelObject? model, string? boneList, string? unlit, string? lit, string? halfLit, string? lighten, string? line, float lineWidth, int level, int maxLevel)
    {
        // Returns before anything is released, so a null model leaves an earlier set-up running.
        if (model is null)
        {
            VuskLog.LogWarning("InitGenGuSystem : The modelData should not be null");
            return;
        }
        // A second set-up starts from nothing: the first one's effects go.
        ReleaseEffects();
        // Assigned after the release, which has to go through the model that holds the old
        // effects.
        mModel = model;
        // A rejected set-up leaves no nodes and level 0, since the former ones are already
        // released.
        if (lighten is null || unlit is null || lit is null || halfLit is null || line is null || level == -1 || maxLevel == 0)
        {
            VuskLog.LogWarning("InitGenGuSystem : some param is null or invalid， please check it");
            return;
        }
        mUnlitFxName = unlit;
        mLitFxName = lit;
        mHalfLitFxName = halfLit;
        mLightenFxName = lighten;
        mLineFxName = line;
        mLineWidth = lineWidth;
        mMaxLevel = maxLevel;
        // InitBones derives each bone's state from the level, so it is set first.
        mLevel = level;
        if (!InitBones(boneList)) VuskLog.LogWarning("InitGenGuSystem : The BoneNameList is empty, Init error");
    }

    private bool InitBones(string? boneList)
    {
        if (string.IsNullOrEmpty(boneList))
        {
            VuskLog.LogWarning("The BoneNameList string should not be null or empty");
            return false;
        }
        // The index counts skipped names too, so levels keep their meaning when a bone is missing:
        // in "a#b#c" without b, c is still index 2.
        string[] names = boneList.Split('#');
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            Transform? bone = mModel!.GetBoneByName(name, false);
            if (bone is null)
            {
                VuskLog.LogWarning("InitGenGuSystem : can't find bone {0}, skip it", name);
                continue;
            }
            // With level 1 and three bones, index 0 is lit, 1 is half lit and 2 is unlit.
            LightState state = i < mLevel ? LightState.Lit : i == mLevel ? LightState.HalfLit : LightState.Unlit;
            var node = new BoneNode { mBone = bone, mBoneName = name, mState = state };
            node.mPointFx = AttachPointFx(name, state, i);
            mNodes[i] = node;
            if (i > 0)
            {
                // Entered before the line effect is attached, because its callback finds the node
                // through this name. The first bone starts no line and needs no entry.
                mBoneIndexByName[name] = i;
                node.mLineFx = AttachLineFx(name);
            }
        }
        return mNodes.Count > 0;
    }

    /// <summary>
    /// Fills the one build description shared by all attachments; Reset clears what the previous
    /// user left, and the values must be used before anyone fills it again. Returns null without a
    /// model.
    /// </summary>
    private AttachedFX? Attach(string boneName, string? fxName, int fxType, float delay)
    {
        AttachFxBuildInfo info = AttachedFX.mStaticBuildInfo;
        info.Reset();
        info.StickMode.Set(1, boneName, System.Numerics.Vector3.Zero);
        info.ForceCreate = true;
        info.PSName = fxName ?? "";
        info.FxType = (AttachFxType)fxType;
        info.PlayDelay = delay;
        return mModel?.AttachFx(info);
    }

    public string? GetPointFxName(LightState state)
    {
        switch (state)
        {
            case LightState.Unlit: return mUnlitFxName;
            case LightState.HalfLit: return mHalfLitFxName;
            case LightState.Lit: return mLitFxName;
            default:
                VuskLog.LogWarning("[key-path] GengulihgtFx.InitPointFx : the state is undefined");
                return null;
        }
    }

    /// <summary>
    /// The delay grows by 0.1 per index, so the points appear one after another along the chain:
    /// index 3 waits 0.3.
    /// </summary>
    private AttachedFX? AttachPointFx(string boneName, LightState state, int index) => Attach(boneName, GetPointFxName(state), 1, index * 0.1f);

    private AttachedFX? AttachLineFx(string boneName)
    {
        AttachedFX? fx = Attach(boneName, mLineFxName, 1, 0f);
        // No effect attached (effects hidden): no line will report, none is waited for.
        if (fx is null) return null;
        mPendingLineCount++;
        // Its line renderer exists once the effect has loaded, maybe frames from now.
        fx.mSuccCallBack = InitLineFxSuccessCallback;
        return fx;
    }

    /// <summary>
    /// Runs when a line effect has loaded. The line knows its bone only as its parent object, so
    /// the parent's name leads to the index and the index to the node.
    /// </summary>
    public void InitLineFxSuccessCallback(AttachedFX fx)
    {
        SceneObject? obj = fx.GetGameobject();
        LineRenderer? line = obj.IsAlive() ? obj!.GetComponent<LineRenderer>() : null;
        if (line is null)
        {
            VuskLog.LogWarning("InitLineFx ：Can't find LineRender");
            return;
        }
        // Update writes the bones' world positions into the line.
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.SetWidth(mLineWidth, mLineWidth);
        string? parent = obj!.Transform.Parent?.SceneObject.Name;
        if (parent is not null && mBoneIndexByName.TryGetValue(parent, out int index) && mNodes.TryGetValue(index, out BoneNode? node)) node.mLine = line;
        mPendingLineCount--;
    }

    /// <summary>
    /// Raises the level; it cannot go down. From 1 to 3 with five bones and a maximum of 5, index 0
    /// is already lit and skipped, 1 and 2 play the burst and become lit, and 3 becomes half lit.
    /// </summary>
    public void LightenByLevel(int level)
    {
        if (level < mLevel)
        {
            VuskLog.LogWarning("[KeyPath] GenguLightFx the Lighten level can't less than current level");
            return;
        }
        if (level == mLevel) return;
        for (int k = 0; k < level; k++)
        {
            if (!mNodes.TryGetValue(k, out BoneNode? node))
            {
                VuskLog.LogWarning("[KeyPath] GenguLightFx no bone node at index {0}, skip it", k);
                continue;
            }
            if (node.mState == LightState.Lit) continue;
            PlayLightenFx(node.mBoneName);
            SetNodeState(node, LightState.Lit);
        }
        // At the maximum level there is no next bone to announce, so none is set half lit.
        if (level < mMaxLevel && level < mNodes.Count)
        {
            if (mNodes.TryGetValue(level, out BoneNode? node)) SetNodeState(node, LightState.HalfLit);
            else VuskLog.LogWarning("[KeyPath] GenguLightFx no bone node at index {0}, skip it", level);
        }
        mLevel = level;
    }

    private void PlayLightenFx(string boneName)
    {
        // Kept apart from the point effects, because bursts are handed back through
        // RemovePlayOnceFx and not RemoveStaticFx.
        if (Attach(boneName, mLightenFxName, 3, 0f) is { } burst) mBursts.Add(burst);
    }

    /// <summary>
    /// Replaces the point effect and leaves the bone's line alone. The new effect starts without
    /// the delay used at set-up.
    /// </summary>
    private void SetNodeState(BoneNode node, LightState state)
    {
        if (node.mPointFx is not null)
        {
            // Through the model, so its list and the pool agree and the effect is released once.
            mModel?.RemoveStaticFx(node.mPointFx);
            node.mPointFx = null;
        }
        node.mPointFx = Attach(node.mBoneName, GetPointFxName(state), 1, 0f);
        node.mState = state;
    }

    protected override void Update()
    {
        if (mPendingLineCount != 0) return;
        for (int k = 1; k < mNodes.Count && k <= mLevel; k++)
        {
            if (!mNodes.TryGetValue(k, out BoneNode? node) || !mNodes.TryGetValue(k - 1, out BoneNode? previous)) continue;
            if (node.mLine is null || !node.mBone.IsAlive() || !previous.mBone.IsAlive()) continue;
            node.mLine.SetPosition(0, node.mBone.Position);
            node.mLine.SetPosition(1, previous.mBone.Position);
        }
    }

    /// <summary>Gives back every effect this component attached (each once, through the model's lists) and forgets the nodes.</summary>
    public void ReleaseEffects()
    {
        if (mModel is not null)
        {
            foreach (BoneNode node in mNodes.Values)
            {
                if (node.mPointFx is not null) mModel.RemoveStaticFx(node.mPointFx);
                if (node.mLineFx is not null) mModel.RemoveStaticFx(node.mLineFx);
                // Cleared so that a node obtained earlier through Nodes no longer refers to a
                // released effect.
                node.mPointFx = node.mLineFx = null;
                node.mLine = null;
            }
            foreach (AttachedFX burst in mBursts) mModel.RemovePlayOnceFx(burst);
        }
        mBursts.Clear();
        mNodes.Clear();
        mBoneIndexByName.Clear();
        mPendingLineCount = 0;
        mLevel = 0;
    }

    protected override void OnDestroy()
    {
        // Needs the model to remove the effects, so the reference is dropped afterwards.
        ReleaseEffects();
        mModel = null;
    }
}
