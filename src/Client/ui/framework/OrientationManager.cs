using System.Collections;
using System.Numerics;
using Client.Diagnostics;
using Client.Host;
using Engine.Core;
using Engine.Runtime;
using Engine.Tasks;
using Engine.UI;

namespace Client.UI.Framework;

/// <summary>Told whether the screen is portrait.</summary>
public interface IOrientationWatcher
{
    void OnOrientationChanged(bool isPortrait);
}

/// <summary>
/// Fixes the screen's automatic rotation to the two landscape orientations, decides whether the
/// screen is portrait (narrower than high) and tells its watchers when that changes.
/// </summary>
public sealed class OrientationManager : Singleton<OrientationManager>
{
    public bool isKnown;
    public event Action<bool>? PortraitChanged;
    public List<IOrientationWatcher> watchers;
    public bool isPortrait;
    public Coroutine? checkTask;
    private bool _portraitChangeCheck;

    public OrientationManager()
    {
        _portraitChangeCheck = true;
        InitOrientation();
        watchers = [];
        PortraitChanged += OnOrientationChanged;
        CheckPortrait();
        // The check task runs from creation, so a window that turns portrait later is seen.
        EnablePortraitChangeCheck(true);
    }

    public bool portraitChangeCheck
    {
        get => _portraitChangeCheck;
        set
        {
            if (_portraitChangeCheck == value) return;
            _portraitChangeCheck = value;
            EnablePortraitChangeCheck(value);
        }
    }

    private void InitOrientation()
    {
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        VuskLog.Log("{0} InitOrientation deviceOrientation: {1} screenOrientation: {2} isPortrait: {3}",
            nameof(OrientationManager), Screen.DeviceOrientation, Screen.Orientation, isPortrait);
    }

    public void RegisterWatcher(IOrientationWatcher watcher, bool notifyNow)
    {
        if (watchers.Contains(watcher)) return;
        watchers.Add(watcher);
        if (notifyNow) watcher.OnOrientationChanged(isPortrait);
    }

    public void UnregisterWatcher(IOrientationWatcher watcher) => watchers.Remove(watcher);

    public void CheckPortrait()
    {
        bool p = Screen.Width < Screen.Height;
        if (isKnown && p == isPortrait) return;
        isKnown = true;
        isPortrait = p;
        if (PortraitChanged is null) return;
        PortraitChanged(p);
        VuskLog.Log("{0} portrait changed deviceOrientation: {1} screenOrientation: {2} isPortrait: {3}",
            nameof(OrientationManager), Screen.DeviceOrientation, Screen.Orientation, p);
    }

    public void OnOrientationChanged(bool portrait)
    {
        foreach (IOrientationWatcher w in watchers.ToArray()) w.OnOrientationChanged(portrait);
    }

    public void EnablePortraitChangeCheck(bool enable)
    {
        if (enable)
        {
            if (checkTask is not null && !checkTask.IsDone) return;
            try
            {
                checkTask = Util.StartTask(CheckLoop());
                VuskLog.Log("{0} portrait change check started", nameof(OrientationManager));
            }
            catch (InvalidOperationException)
            {
                // No host yet: the decision made now stands until the check is switched on again.
                checkTask = null;
            }
        }
        else if (checkTask is not null)
        {
            Util.StopTask(checkTask);
            checkTask = null;
            VuskLog.Log("{0} portrait change check stopped", nameof(OrientationManager));
        }
    }

    private IEnumerator CheckLoop()
    {
        while (true)
        {
            CheckPortrait();
            yield return null;
        }
    }
}

/// <summary>One layout of a rectangle transform for one orientation.</summary>
public struct OrientationAdapterConfigRectTransform
{
    public Vector3 localScale;
    public Vector3 anchoredPosition;
    public Quaternion localRotation;
    public Vector2 pivot;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 sizeDelta;
}

/// <summary>A target with one layout per orientation.</summary>
public abstract class OrientationAdapter<TTarget, TConfig> where TTarget : class where TConfig : struct
{
    public TTarget? target;
    public TConfig landscapeConfig;
    public TConfig portraitConfig;

    public abstract void Apply(bool isPortrait);
    public abstract void Record(RectTransform rectangle, bool isPortrait);
    public abstract bool IsSameConfig();
    public virtual void CopyLandscapeToPortrait() => portraitConfig = landscapeConfig;
}

/// <summary>The layouts of one rectangle transform.</summary>
public sealed class OrientationRectTransformAdapter : OrientationAdapter<RectTransform, OrientationAdapterConfigRectTransform>
{
    public override void Apply(bool isPortrait)
    {
        if (target is null) return;
        OrientationAdapterConfigRectTransform c = isPortrait ? portraitConfig : landscapeConfig;
        target.LocalRotation = c.localRotation;
        target.LocalScale = c.localScale;
        target.AnchorMin = c.anchorMin;
        target.AnchorMax = c.anchorMax;
        target.AnchoredPosition = new Vector2(c.anchoredPosition.X, c.anchoredPosition.Y);
        target.SizeDelta = c.sizeDelta;
        target.Pivot = c.pivot;
    }

    public override void Record(RectTransform rectangle, bool isPortrait)
    {
        Vector2 a = rectangle.AnchoredPosition;
        var c = new OrientationAdapterConfigRectTransform
        {
            localScale = rectangle.LocalScale,
            anchoredPosition = new Vector3(a.X, a.Y, 0f),
            localRotation = rectangle.LocalRotation,
            pivot = rectangle.Pivot,
            anchorMin = rectangle.AnchorMin,
            anchorMax = rectangle.AnchorMax,
            sizeDelta = rectangle.SizeDelta,
        };
        if (isPortrait) portraitConfig = c;
        else landscapeConfig = c;
    }

    public override bool IsSameConfig()
    {
        OrientationAdapterConfigRectTransform a = landscapeConfig, b = portraitConfig;
        return Near(a.localScale, b.localScale) && Near(a.anchoredPosition, b.anchoredPosition) && SameRotation(a.localRotation, b.localRotation)
            && Near(a.pivot, b.pivot) && Near(a.anchorMin, b.anchorMin) && Near(a.anchorMax, b.anchorMax) && Near(a.sizeDelta, b.sizeDelta);
    }

    // The engine's approximate equality: within 1e-5 in length (vectors), a dot product near 1 (rotations).
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
    private static bool SameRotation(Quaternion a, Quaternion b) => (a - b).LengthSquared() < 1e-10f || MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;
}

/// <summary>Applies its adapters' layouts for the orientation the manager reports.</summary>
public class OrientationAdaptBehaviour : Behaviour, IOrientationWatcher
{
    public List<OrientationRectTransformAdapter> rectTransformAdapters = [];

    protected override void OnEnable()
    {
        Application.ReportLog("OrientationAdaptBehaviour::OnEnable " + Name, "", LogType.Log);
        OrientationManager.Instance.RegisterWatcher(this, true);
    }

    protected override void OnDisable()
    {
        Application.ReportLog("OrientationAdaptBehaviour::OnDisable " + Name, "", LogType.Log);
        OrientationManager.Instance.UnregisterWatcher(this);
    }

    public void OnOrientationChanged(bool isPortrait)
    {
        Application.ReportLog("OrientationAdaptBehaviour::OnOrientationChanged isPortrait: " + (isPortrait ? "True" : "False"), "", LogType.Log);
        foreach (OrientationRectTransformAdapter a in rectTransformAdapters) a.Apply(isPortrait);
    }

    public void RemoveSameConfigAdapters()
    {
        for (int i = rectTransformAdapters.Count - 1; i >= 0; i--)
        {
            if (rectTransformAdapters[i].IsSameConfig()) rectTransformAdapters.RemoveAt(i);
        }
    }
}
