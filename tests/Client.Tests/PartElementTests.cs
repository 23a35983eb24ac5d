using System.Numerics;
using Client.Host;
using Client.Model;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

public sealed class PartElementTests
{
    private readonly EngineLoop _loop = new(new ManualClock());
    private readonly PartElement _part = new();

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        child.SetActive(active);
        return child;
    }

    [Fact]
    public void An_empty_part_answers_nothing_and_does_nothing()
    {
        _part.SetPosition(Vector3.One);
        _part.AttachTo(null, Vector3.One);
        Assert.Equal((true, false, 0, Vector3.Zero), (_part.IsEmpty(), _part.IsActive(), _part.GetLayer(), _part.GetPosition()));
        Assert.Null(_part.GetBoneByName("Bip_Spine1", true));
        Assert.Null(_part.GetMeshRenderers());
        Assert.Null(_part.GetTransforms());
    }

    [Fact]
    public void Bones_under_an_inactive_branch_are_found_only_when_searching_all()
    {
        var root = new SceneObject("root");
        SceneObject hidden = Child(root, "branch", active: false);
        Child(hidden, "Bip_Head");
        _part.SetInstance(root, false);
        Assert.Null(_part.GetBoneByName("Bip_Head", false));
        Assert.NotNull(_part.GetBoneByName("Bip_Head", true));
        Assert.Null(_part.GetBoneByName("", true));
    }

    [Fact]
    public void Renderer_and_animator_caches_follow_their_rules_and_reset_keeps_two_of_them()
    {
        var root = new SceneObject("root");
        MeshRenderer own = root.AddComponent<MeshRenderer>();
        Child(root, "a").AddComponent<MeshRenderer>();
        Animator below = Child(root, "rig").AddComponent<Animator>();
        _part.SetInstance(root, false);

        Assert.Equal([own], _part.GetMeshRenderers());
        Assert.Same(below, _part.GetAnimator());
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, below.CullingMode);
        List<MeshRenderer>? kept = _part.GetMeshRenderers();
        _part.Reset();
        Assert.Same(kept, _part.GetMeshRenderers());
        Assert.Same(below, _part.GetAnimator());
        _part.ReleaseInstance();
        Assert.Null(_part.GetMeshRenderers());
        Assert.Null(_part.GetAnimator());

        var animated = new SceneObject("animated");
        Animator onRoot = animated.AddComponent<Animator>();
        animated.SetActive(false);
        _part.SetInstance(animated, false);
        Assert.Same(onRoot, _part.GetAnimator());
        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, onRoot.CullingMode);
        Assert.False(animated.ActiveSelf);
    }

    [Fact]
    public void Uv_renderers_are_the_skinned_ones_named_uv_or_wq_and_a_miss_is_not_searched_again()
    {
        var root = new SceneObject("root");
        foreach (string name in new[] { "body_uv", "cloak_wq", "uv_body" }) Child(root, name).AddComponent<SkinnedMeshRenderer>();
        _part.SetInstance(root, false);
        Assert.Equal(["body_uv", "cloak_wq"], _part.GetUVSkinnedRenderers()!.Select(r => r.SceneObject.Name));

        var plain = new SceneObject("plain");
        _part.SetInstance(plain, false);
        Assert.Null(_part.GetUVSkinnedRenderers());
        Child(plain, "late_uv").AddComponent<SkinnedMeshRenderer>();
        Assert.Null(_part.GetUVSkinnedRenderers());
    }

    [Fact]
    public void Layer_walks_leave_ui_subtrees_effect_children_and_the_special_layer_alone()
    {
        var root = new SceneObject("root");
        SceneObject ui = Child(root, "label");
        ui.Layer = CommonConst.UINormalLayer;
        SceneObject underUi = Child(ui, "icon");
        SceneObject fx = Child(root, "sword_tempFxObj");
        SceneObject special = Child(root, "wing");
        special.Layer = 7;
        Child(special, "feather");
        _part.SetInstance(root, false);

        _part.SetLayerNoContainEffect(5);
        Assert.Equal((5, CommonConst.UINormalLayer, 0, 0, 5), (root.Layer, ui.Layer, underUi.Layer, fx.Layer, special.Layer));

        root.Layer = special.Layer = 7;
        _part.SetLayerExcludeSpecialLayer(6, 7);
        Assert.Equal(7, root.Layer);
        root.Layer = 0;
        _part.SetLayerExcludeSpecialLayer(6, 7);
        Assert.Equal((6, 6, 7), (root.Layer, fx.Layer, special.Layer));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(90f, false)]
    public void A_replacement_takes_the_old_placement_and_the_rotation_only_when_it_has_none(float ownYaw, bool takesOld)
    {
        var parent = new SceneObject("parent");
        var old = new SceneObject("old");
        old.Transform.SetParent(parent.Transform);
        old.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        old.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        old.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        _part.SetInstance(old, false);
        var fresh = new SceneObject("fresh");
        fresh.Transform.LocalEulerAngles = new Vector3(0f, ownYaw, 0f);

        Assert.Same(old, _part.ReplaceInstance(fresh));
        Transform t = fresh.Transform;
        Assert.Equal((parent.Transform, new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f)), (t.Parent, t.LocalPosition, t.LocalScale));
        Assert.Equal(takesOld ? 45f : ownYaw, t.LocalEulerAngles.Y, 3);
        Assert.False(old.IsDestroyed);
    }
}
