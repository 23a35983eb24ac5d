using System.Numerics;
using Client.Diagnostics;
using Client.UI.Pooling;
using Engine.Animation;
using Engine.Core;
using Lua;

/// <summary>
/// A short-lived floating text: curves of real time move, turn and scale the parent of its object
/// and fade the object's mesh text; a Lua function is called once at the end. Every enabled HUD
/// text is in one list that <see cref="HUDTextControl"/> steps after the frame's updates.
/// </summary>
[LuaBind]
public sealed class HUDText : Behaviour
{
    internal LuaFunction? luaCallBack;
    internal AnimationCurve? xoffsetCurveList, yoffsetCurveList, zoffsetCurveList;
    internal AnimationCurve? alphaCurveList;
    internal AnimationCurve? scaleCurveList;
    internal AnimationCurve? xrotCurveList, yrotCurveList, zrotCurveList;

    /// <summary>Kept for the scripts; the host does not read it.</summary>
    internal int type = 1;
    public string animationName = "";
    public float animationStartTime;

    internal float duration = 3f;
    internal float startTime;
    internal float lastStepTime;
    internal Vector3 startLocalPosition;
    internal Vector3 startLocalScale = Vector3.One;
    internal Vector3 startEuler;
    internal float restartAlpha = 1f;
    internal Transform? animTarget;
    internal UIMeshText? meshText;
    internal bool finished;
    internal bool callbackDone;
    internal bool attrCached;

    // Counts begin and Restart calls, so the end step knows whether its callback started a new run.
    private int _run;
    private Vector3 _offset;
    private Vector3 _rotation;
    private float _alpha = 1f;
    private float _scale = 1f;

    internal static readonly PooledList<HUDText> activeHudTexts = new();
    internal static bool allIdle = true;
    internal static bool listChanged;

    /// <summary>Forgets every HUD text (tests: a new world leaves the old ones behind).</summary>
    internal static void ResetShared()
    {
        activeHudTexts.Clear();
        allIdle = true;
        listChanged = false;
    }

    internal const string CallbackFailedText = "HUDText: the end callback of {0} failed: {1}";

    public static HUDText begin(SceneObject obj, float duration, AnimationCurve? xCurve, AnimationCurve? yCurve,
        AnimationCurve? scaleCurve, AnimationCurve? alphaCurve, LuaFunction? callback) =>
        begin(obj, duration, xCurve, yCurve, null, scaleCurve, null, null, null, alphaCurve, callback);

    public static HUDText begin(SceneObject obj, float duration, AnimationCurve? xCurve, AnimationCurve? yCurve, AnimationCurve? zCurve,
        AnimationCurve? scaleCurve, AnimationCurve? xRotCurve, AnimationCurve? yRotCurve, AnimationCurve? zRotCurve,
        AnimationCurve? alphaCurve, LuaFunction? callback)
    {
        ArgumentNullException.ThrowIfNull(obj);
        HUDText hud = obj.GetComponent<HUDText>() ?? obj.AddComponent<HUDText>();
        hud.CacheAttr(true);
        hud._run++;
        hud.callbackDone = false;
        hud.finished = false;
        hud.duration = duration;
        hud.luaCallBack = callback;
        hud.xoffsetCurveList = xCurve;
        hud.yoffsetCurveList = yCurve;
        hud.zoffsetCurveList = zCurve;
        hud.scaleCurveList = scaleCurve;
        hud.xrotCurveList = xRotCurve;
        hud.yrotCurveList = yRotCurve;
        hud.zrotCurveList = zRotCurve;
        hud.alphaCurveList = alphaCurve;
        hud.StepAnimation();
        allIdle = false;
        return hud;
    }

    public void Restart()
    {
        startTime = UIRealTime.Now();
        _run++;
        finished = false;
        callbackDone = false;
        if (Transform.Parent is { } parent)
        {
            parent.LocalPosition = startLocalPosition;
            parent.LocalScale = startLocalScale;
        }
        if (meshText.IsAlive()) meshText!.ChangeAlpha(restartAlpha);
        StepAnimation();
        // Without this a restart after every text had finished would never be stepped again.
        allIdle = false;
    }

    public void stop() => finished = true;

    /// <summary>One pass over the enabled HUD texts.</summary>
    public static void UpdateHudText()
    {
        if (allIdle) return;
        listChanged = false;
        bool allDone = true;
        int i = 0;
        while (i < activeHudTexts.size)
        {
            if (activeHudTexts[i].StepAnimation()) allDone = false;
            if (listChanged)
            {
                // A callback disabled a HUD text: the indices moved.
                listChanged = false;
                i = 0;
            }
            else
            {
                i++;
            }
        }
        allIdle = allDone;
    }

    internal void CacheAttr(bool force)
    {
        if (attrCached && !force) return;
        attrCached = true;
        startTime = UIRealTime.Now();
        if (Transform.Parent is { } parent)
        {
            animTarget = parent;
            startLocalPosition = parent.LocalPosition;
            startLocalScale = parent.LocalScale;
            startEuler = parent.LocalEulerAngles;
        }
        meshText = SceneObject.GetComponent<UIMeshText>();
    }

    protected override void Start() => CacheAttr(false);

    protected override void OnEnable()
    {
        if (!activeHudTexts.Contains(this)) activeHudTexts.Add(this);
        // A text enabled after every other had finished must be stepped as well.
        allIdle = false;
    }

    protected override void OnDisable()
    {
        if (activeHudTexts.Contains(this)) activeHudTexts.Remove(this);
        listChanged = true;
    }

    /// <summary>Whether the animation still runs.</summary>
    internal bool StepAnimation()
    {
        if (finished) return false;
        float now = UIRealTime.Now();
        if (now - startTime > duration && lastStepTime - startTime > duration)
        {
            int run = _run;
            if (!callbackDone && luaCallBack is { IsAlive: true } callback)
            {
                // Marked first: the callback may begin this text again, or fail.
                callbackDone = true;
                try
                {
                    callback.Invoke();
                }
                catch (LuaException ex)
                {
                    VuskLog.LogError(CallbackFailedText, Name, ex.Message);
                }
            }
            // A callback that began the text anew leaves the new run going.
            if (run != _run) return !finished;
            finished = true;
            return false;
        }
        lastStepTime = now;
        ApplyCurves(lastStepTime - startTime);
        return true;
    }

    private void ApplyCurves(float t)
    {
        Transform? parent = Transform.Parent;
        if (xoffsetCurveList is not null) _offset.X = xoffsetCurveList.Evaluate(t);
        if (yoffsetCurveList is not null) _offset.Y = yoffsetCurveList.Evaluate(t);
        if (zoffsetCurveList is not null) _offset.Z = zoffsetCurveList.Evaluate(t);
        if (parent is not null && (xoffsetCurveList is not null || yoffsetCurveList is not null || zoffsetCurveList is not null))
            parent.LocalPosition = startLocalPosition + _offset;
        if (xrotCurveList is not null) _rotation.X = xrotCurveList.Evaluate(t);
        if (yrotCurveList is not null) _rotation.Y = yrotCurveList.Evaluate(t);
        if (zrotCurveList is not null) _rotation.Z = zrotCurveList.Evaluate(t);
        if (parent is not null && (xrotCurveList is not null || yrotCurveList is not null || zrotCurveList is not null))
            parent.LocalEulerAngles = startEuler + _rotation;
        if (meshText.IsAlive() && alphaCurveList is not null)
        {
            _alpha = alphaCurveList.Evaluate(t);
            meshText!.ChangeAlpha(MathF.Max(0f, _alpha));
        }
        if (scaleCurveList is not null)
        {
            _scale = scaleCurveList.Evaluate(t);
            if (parent is not null) parent.LocalScale = new Vector3(_scale, _scale, _scale);
        }
    }
}

/// <summary>Steps every HUD text once per frame, after all updates.</summary>
[LuaBind]
public sealed class HUDTextControl : Behaviour
{
    protected override void LateUpdate() => HUDText.UpdateHudText();
}
