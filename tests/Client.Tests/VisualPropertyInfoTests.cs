/*
 * Checks the text, merging and logging of a visual description made of bone, animation, parts and
 * prefab name, from C# and from Lua, along with the part list of a model configuration. Most tests
 * fill a description through its setters and compare the one-line text from GetInfo, which shows
 * fields and parts in a fixed order. Merging writes into its first argument only, so the tests
 * examine the target afterwards.
 */
using Client.Model;

namespace Client.Tests;

public class VisualPropertyInfoTests
{
    /// <summary>
    /// Derives mesh and material names from the part name exactly as given, so "Body" yields
    /// "Body_mesh". The bone, animation and prefab setters run even for empty strings.
    /// </summary>
    private static VisualPropertyInfo Info(string bone = "", string anim = "", string prefab = "", params string[] parts)
    {
        var info = new VisualPropertyInfo();
        info.setBoneAndAnim(bone, anim);
        info.setPrefabName(prefab);
        foreach (string p in parts) info.addPartElement(p, p + "_mesh", p + "_mat");
        return info;
    }

    /// <summary>
    /// Empty fields are left out of the text, and part names come out in lower case ("Head" as
    /// "head"). Adding "hair" twice keeps both entries, since addPartElement does not remove
    /// duplicates.
    /// </summary>
    [Theory]
    [InlineData("", "", "", new string[0], "vpi={}")]
    [InlineData("", "run", "hero", new[] { "Head", "body" }, "vpi={AnimName=run;head=(head_mat,head_mesh);body=(body_mat,body_mesh);PrefabName=hero;}")]
    [InlineData("Bip", "", "", new[] { "hair", "hair" }, "vpi={BoneName=Bip;hair=(hair_mat,hair_mesh);hair=(hair_mat,hair_mesh);}")]
    public void GetInfo_lists_bone_animation_parts_and_template(string bone, string anim, string prefab, string[] parts, string expected)
    {
        var info = new VisualPropertyInfo();
        // Setters are skipped for empty input, so the first case describes an object that was
        // never touched.
        if (bone != "" || anim != "") info.setBoneAndAnim(bone, anim);
        if (prefab != "") info.setPrefabName(prefab);
        foreach (string p in parts) info.addPartElement(p, p.ToLowerInvariant() + "_mesh", p.ToLowerInvariant() + "_mat");
        Assert.Equal(expected, info.GetInfo());
    }

    [Fact]
    public void The_described_example_prints_material_before_mesh()
    {
        var info = new VisualPropertyInfo();
        info.setBoneAndAnim("Bip_Head", "idle");
        info.addPartElement("body", "meshA", "matA");
        // The mesh is passed before the material, but the text prints them the other way round.
        Assert.Equal("vpi={BoneName=Bip_Head;AnimName=idle;body=(matA,meshA);}", info.GetInfo());
    }

    [Fact]
    public void Merging_adds_missing_parts_and_takes_bone_and_animation_only_into_a_target_without_bone()
    {
        VisualPropertyInfo target = Info(prefab: "mine", parts: ["body"]);
        // "body" already exists in the target and "wing" comes twice, so the merge should add
        // exactly one part.
        VisualPropertyInfo source = Info("Bip_Head", "", "theirs", "body", "wing", "wing");
        source.setRapidCreate(true);
        // The target has an animation name but no bone, and the missing bone alone decides: the
        // name is overwritten by the source's empty one.
        target.mAnimName = "keep-not";
        VisualPropertyInfo.MergeVisualInfo(target, source);
        // The source's empty animation name comes along with its bone name.
        Assert.Equal("vpi={BoneName=Bip_Head;body=(body_mat,body_mesh);wing=(wing_mat,wing_mesh);PrefabName=mine;}", target.GetInfo());
        Assert.Equal(2, target.PartCount);
        // The source's rapid-create flag was set above and is not carried over, just as its prefab
        // name is not.
        Assert.False(target.getRapidCreate());

        // A target with a bone keeps its names, even an empty animation name.
        VisualPropertyInfo boned = Info("Bip_Own", "", "");
        VisualPropertyInfo.MergeVisualInfo(boned, Info("Bip_Other", "walk", ""));
        Assert.Equal((boned.mBoneName, boned.mAnimName), ("Bip_Own", ""));

        // Nothing new, and null on either side, changes nothing.
        string before = target.GetInfo();
        // The target already has a wing, so this merge finds nothing to add, and the source has no
        // bone name to give.
        VisualPropertyInfo.MergeVisualInfo(target, Info(parts: ["wing"]));
        VisualPropertyInfo.MergeVisualInfo(target, null);
        VisualPropertyInfo.MergeVisualInfo(null, source);
        Assert.Equal(before, target.GetInfo());
    }

    [Fact]
    public void PrintPartInfo_logs_each_part_then_names_then_flags()
    {
        using var roots = new TestRoots();
        VisualPropertyInfo info = Info("Bip", "idle", "hero", "Body");
        info.setUseSubAnimRes();
        info.setUseAbsolutePath(true);
        info.PrintPartInfo();
        string log = roots.LogText;
        // The part name is logged in lower case while the resource names keep their capital
        // letter.
        int part = log.IndexOf("partName: body, meshRes: Body_mesh, materialRes: Body_mat", StringComparison.Ordinal);
        int names = log.IndexOf("BondRes: Bip, AnimName: idle, prefabName : hero", StringComparison.Ordinal);
        int flags = log.IndexOf("rapidCreate: False, useAbsoultePath True, useSubAnim: True", StringComparison.Ordinal);
        // A missing text gives -1 and so fails the order comparison, which is why only the first
        // position needs its own check. The log is shown on failure.
        Assert.True(part >= 0 && names > part && flags > names, log);
    }

    [Fact]
    public void Lua_builds_merges_and_reads_a_description()
    {
        using var lua = new ClientLua();
        lua.Run("""
            a = VisualPropertyInfo.New()
            a:addPartElement('Body', 'm1', 't1')
            a:setBoneName('Bip')
            a:setRapidCreate(true)
            a:setUseSubAnimRes()
            b = VisualPropertyInfo.New()
            b:setBoneAndAnim('x', 'y')
            b:setPrefabName('p')
            b:addPartElement('body', 'm2', 't2')
            b:addPartElement('arm', 'm3', 't3')
            VisualPropertyInfo.MergeVisualInfo(a, b)
            VisualPropertyInfo.MergeVisualInfo(nil, b)
            VisualPropertyInfo.MergeVisualInfo(a, nil)
            VisualPropertyInfo.SetSubAnimNameList({'a', 'b'})
            """);
        // Target a has a bone, so it takes neither bone nor animation from b. 'Body' and 'body'
        // count as the same part, which keeps t1 and m1; only the arm is added, and the prefab
        // name 'p' stays behind.
        Assert.Equal("vpi={BoneName=Bip;body=(t1,m1);arm=(t3,m3);}", lua.Eval("a:GetInfo()"));
        Assert.Equal(true, lua.Eval("a:getRapidCreate() and not a:getUseAbsolutePath()"));
        Assert.Equal(true, lua.Eval("VisualPropertyInfo.GetSubAnimNameList() == nil and a.mPartNames == nil"));
        Assert.Contains("VisualPropertyInfo.New", lua.PcallError("VisualPropertyInfo.New(1)"));
        // An argument too many raises an error instead of being ignored.
        Assert.NotEqual("", lua.PcallError("a:setUseSubAnimRes(false)"));
    }

    [Fact]
    public void A_model_configuration_collects_its_parts_in_order()
    {
        var config = new ModelConfig();
        config.addPartElement("body", "res1", "mesh1", "mat1");
        config.addPartElement("head", "res2", "mesh2", "mat2");
        // Names that were never set read as empty strings, not null.
        Assert.Equal(("", ""), (config.resName, config.animName));
        Assert.Equal([("body", "res1", "mesh1", "mat1"), ("head", "res2", "mesh2", "mat2")],
            config.parts.Select(p => (p.part, p.res, p.mesh, p.mat)));
    }
}
