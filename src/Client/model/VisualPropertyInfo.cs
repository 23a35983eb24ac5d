using Client.Diagnostics;
using Lua;

namespace Client.Model;

/// <summary>
/// How a model looks, as the scripts describe it: its parts (name, mesh and material resource),
/// bone and animation names, template name and three flags. The host keeps, merges, logs and
/// prints it; nothing else reads it.
/// </summary>
[LuaBind]
public sealed class VisualPropertyInfo
{
    // Entry i of each of the three lists belongs to part i.
    [LuaIgnore] public readonly List<string> mPartNames = [];
    [LuaIgnore] public readonly List<string> mMeshRes = [];
    [LuaIgnore] public readonly List<string> mMaterialRes = [];
    [LuaIgnore] public string mBoneName = "";
    [LuaIgnore] public string mAnimName = "";
    [LuaIgnore] public string mTemplateName = "";
    [LuaIgnore] public bool mUseAbsolutePath;
    [LuaIgnore] public bool mUseSubAnimRes;
    [LuaIgnore] public bool mRapidCreate;

    [LuaIgnore]
    public int PartCount => mPartNames.Count;

    /// <summary>Appends a part; its name is kept lower-cased and duplicates are allowed.</summary>
    public void addPartElement(string partName, string meshRes, string materialRes)
    {
        mPartNames.Add(partName.ToLowerInvariant());
        mMeshRes.Add(meshRes);
        mMaterialRes.Add(materialRes);
    }

    public void setBoneName(string boneName) => mBoneName = boneName;

    public void setBoneAndAnim(string boneName, string animName)
    {
        mBoneName = boneName;
        mAnimName = animName;
    }

    public void setPrefabName(string prefabName) => mTemplateName = prefabName;

    public void setUseAbsolutePath(bool useAbsolutePath) => mUseAbsolutePath = useAbsolutePath;

    public bool getUseAbsolutePath() => mUseAbsolutePath;

    public void setRapidCreate(bool rapidCreate) => mRapidCreate = rapidCreate;

    public bool getRapidCreate() => mRapidCreate;

    /// <summary>Switches the flag on; nothing switches it off again.</summary>
    public void setUseSubAnimRes() => mUseSubAnimRes = true;

    public void PrintPartInfo()
    {
        for (int i = 0; i < mPartNames.Count; i++)
            VuskLog.Log("partName: {0}, meshRes: {1}, materialRes: {2}", mPartNames[i], mMeshRes[i], mMaterialRes[i]);
        VuskLog.Log("BondRes: {0}, AnimName: {1}, prefabName : {2}", mBoneName, mAnimName, mTemplateName);
        VuskLog.Log("rapidCreate: {0}, useAbsoultePath {1}, useSubAnim: {2}", Flag(mRapidCreate), Flag(mUseAbsolutePath), Flag(mUseSubAnimRes));
    }

    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>The compact text, e.g. vpi={BoneName=Bip_Head;AnimName=idle;body=(matA,meshA);} (material before mesh).</summary>
    public string GetInfo()
    {
        var text = new System.Text.StringBuilder("vpi={");
        if (!string.IsNullOrEmpty(mBoneName)) text.Append("BoneName=").Append(mBoneName).Append(';');
        if (!string.IsNullOrEmpty(mAnimName)) text.Append("AnimName=").Append(mAnimName).Append(';');
        for (int i = 0; i < mPartNames.Count; i++)
            text.Append(mPartNames[i]).Append("=(").Append(mMaterialRes[i]).Append(',').Append(mMeshRes[i]).Append(");");
        if (!string.IsNullOrEmpty(mTemplateName)) text.Append("PrefabName=").Append(mTemplateName).Append(';');
        return text.Append('}').ToString();
    }

    /// <summary>
    /// Adds to <paramref name="target"/> the source's parts it lacks by name, and the source's bone and
    /// animation names when the target has no bone name; the template name and flags stay the target's.
    /// </summary>
    public static void MergeVisualInfo(VisualPropertyInfo? target, VisualPropertyInfo? source)
    {
        if (target is null || source is null) return;
        if (string.IsNullOrEmpty(target.mBoneName) && !string.IsNullOrEmpty(source.mBoneName))
        {
            target.mBoneName = source.mBoneName;
            target.mAnimName = source.mAnimName;
        }
        for (int i = 0; i < source.mPartNames.Count; i++)
        {
            if (!target.mPartNames.Contains(source.mPartNames[i], StringComparer.Ordinal))
                target.addPartElement(source.mPartNames[i], source.mMeshRes[i], source.mMaterialRes[i]);
        }
    }

    /// <summary>Kept for the scripts that call it; sub-animation lists are not used.</summary>
    public static void SetSubAnimNameList(string[]? names) { }

    /// <summary>Kept for the scripts that call it; there is never a list.</summary>
    public static List<string>? GetSubAnimNameList() => null;
}

/// <summary>A model's configuration record: resource, animation and parts. Defined for the scripts' data; the host neither builds nor reads one.</summary>
public sealed class ModelConfig
{
    public string resName = "";
    public string animName = "";
    public List<ModelPartConfig> parts = [];

    public void addPartElement(string part, string res, string mesh, string mat) => parts.Add(new ModelPartConfig(part, res, mesh, mat));
}

/// <summary>One part of a <see cref="ModelConfig"/>.</summary>
public sealed class ModelPartConfig(string part, string res, string mesh, string mat)
{
    public string part = part;
    public string res = res;
    public string mesh = mesh;
    public string mat = mat;
}
