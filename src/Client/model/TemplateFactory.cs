using Client.Assets;
using Client.Diagnostics;
using Engine.Assets;
using Engine.Core;
using Engine.Runtime;

namespace Client.Model;

/// <summary>
/// The loaded template of one model part, with the models that reference it. The model spawner
/// that loads templates and waits for them is not built yet: a factory's template is set by its
/// owner, and no model waits.
/// </summary>
public sealed class TemplateFactory(string templateKey)
{
    private SceneObject? m_template;
    private float m_lastUseTime = Time.RealtimeSinceStartup;
    private readonly List<int> m_refModelIds = [];
    private readonly List<int> m_waitingModelIds = [];
    private readonly List<ResKey> m_resKeys = [];

    public string GetTemplateKey() => templateKey;

    public SceneObject? GetTemplateObject() => m_template;

    public void SetTemplateObject(SceneObject? template) => m_template = template;

    public int GetRefCount() => m_refModelIds.Count;

    public void AddRef(int modelId)
    {
        m_refModelIds.Add(modelId);
        m_lastUseTime = Time.RealtimeSinceStartup;
    }

    public void SubRef(int modelId)
    {
        if (m_refModelIds.Remove(modelId)) m_lastUseTime = Time.RealtimeSinceStartup;
    }

    public void RecordResKey(ResKey key) => m_resKeys.Add(key);

    public void AgeIdleTime()
    {
        if (GetRefCount() < 1) m_lastUseTime -= Client.Host.CommonConst.FactorySubTimeAfterChangeScene;
    }

    public bool CanRelease(float seconds) => GetRefCount() <= 0 && seconds <= Time.RealtimeSinceStartup - m_lastUseTime;

    /// <summary>Hands the template to the models waiting for it; none wait yet.</summary>
    public bool DispatchWaitingSpawns()
    {
        m_waitingModelIds.Clear();
        return false;
    }

    public SceneObject Produce()
    {
        if (!m_template.IsAlive())
        {
            VuskLog.LogWarning("Template game object is still null when try to produce game object from template!!!");
            return new SceneObject();
        }
        SceneObject copy = Instantiation.Instantiate(m_template!);
        copy.SetActive(true);
        return copy;
    }

    public void Destroy()
    {
        if (m_template.IsAlive()) EngineObject.DestroyImmediate(m_template);
        m_template = null;
        foreach (ResKey key in m_resKeys) ModelResourceManager.instance.SubResRefCount(key);
        m_resKeys.Clear();
    }
}
