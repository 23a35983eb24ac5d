/*
 * Follows a model from request to pool. The manager gives it an id, a template factory loads or
 * waits for the template of its key, a dispatch creates the instance, and the late step runs the
 * creation callback; on failure a dummy object stands in. The first class covers that path plus
 * movement, mounting, colliders, animation, effects and materials. The others cover the factory's
 * waiting list and release rule, the manager's Lua functions, and loading from bundles, including
 * downloads. Except where a test says otherwise, nothing is ready until the fixture has stepped a
 * frame.
 */
using System.Numerics;
using Client.Assets;
using Client.Fx;
using Client.Host;
using Client.Update;
using DevServer;
using Pack;
using System.Security.Cryptography;
using System.Text;
using Client.Model;
using Engine.Animation;
using Engine.Core;
using Engine.Math;
using Engine.Physics;
using Engine.Rendering;

namespace Client.Tests;

public sealed class ModelObjectTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_fully_cached_model_is_ready_after_one_dispatch_and_calls_back_once_in_the_late_step()
    {
        ModelObject model = _f.Create(7);
        TemplateFactory factory = TemplateFactoryManager.Instance.GetTemplateFactory(model.GetTemplateKey())!;
        // With everything cached, the factory is already Loaded when Create returns, yet there is
        // no instance and no callback. Both have to wait for the frame.
        Assert.Equal(TemplateFactoryStatus.Loaded, factory.GetStatus());
        Assert.Null(model.GetInstanceObj());
        Assert.Equal(0, _f.CallCount);

        _f.Step();
        SceneObject instance = model.GetInstanceObj()!;
        Assert.Equal(1, _f.CallCount);
        Assert.Equal(TemplateFactoryStatus.Created, factory.GetStatus());
        // The instance is named after the template key and the scene key, here with the ending
        // "_7", while the template keeps the bare key.
        Assert.Equal((model.GetTemplateKey() + "_7", model.GetTemplateKey()), (instance.Name, factory.GetTemplateObject()!.Name));
        Assert.Equal(ModelRootManager.ModelInstanceRootName, instance.Transform.Parent!.Name);
        Assert.NotNull(instance.GetComponent<Animator>()!.RuntimeAnimatorController);
        Assert.Equal(CommonConst.NpcLayer, instance.Layer);
        Assert.Same(model, _f.Models.GetModelObjectByObject(instance));
        Assert.NotNull(model.GetMonoVisible());

        // Extra frames show that the callback was removed from the queue when it ran, not just
        // called.
        _f.Step(3);
        Assert.Equal(1, _f.CallCount);
    }

    [Fact]
    public void A_second_model_of_a_key_waits_for_the_factory_and_shares_its_template()
    {
        ModelObject first = _f.Create(1), second = _f.Create(2);
        Assert.Equal(first.GetTemplateKey(), second.GetTemplateKey());
        _f.Step();
        Assert.True(first.IsValid() && second.IsValid());
        // Sharing stops at the template: the two models hold separate instances, and the factory
        // counts a reference for each model.
        Assert.NotSame(first.GetInstanceObj(), second.GetInstanceObj());
        Assert.Equal(2, TemplateFactoryManager.Instance.GetTemplateFactory(first.GetTemplateKey())!.GetRefCount());
    }

    [Fact]
    public void When_the_loading_model_goes_before_its_instance_the_next_waiter_loads_again()
    {
        ModelObject first = _f.Create(1), second = _f.Create(2);
        TemplateFactory factory = TemplateFactoryManager.Instance.GetTemplateFactory(first.GetTemplateKey())!;
        // The first model started the load and goes away before a frame has run, so the factory
        // has to pass the job on to the second one.
        first.Destroy();
        _f.Step();
        // The second waiter loaded again (everything cached) and is told at the next dispatch.
        Assert.Equal(TemplateFactoryStatus.Loaded, factory.GetStatus());
        _f.Step();
        Assert.True(second.IsValid());
        Assert.Equal(TemplateFactoryStatus.Created, factory.GetStatus());
        Assert.Equal(1, factory.GetRefCount());
    }

    [Fact]
    public void A_bundle_that_fails_to_load_ends_every_waiting_model_on_the_dummy_and_resets_the_factory()
    {
        // Neither the model nor the default dummy can be found, which forces the last resort: an
        // empty object with a fixed name.
        ObjectSpawn.SetDefaultResPath("model/missing/dummy");
        ModelObject first = _f.Create(1, res: "npc/ghost"), second = _f.Create(2, res: "npc/ghost");
        TemplateFactory factory = TemplateFactoryManager.Instance.GetTemplateFactory(first.GetTemplateKey())!;
        // The bundle is not cached, so the failure may take several frames to arrive; forty leave
        // room for that.
        _f.Step(40);

        // Back at None with nobody waiting, the factory is in the state from which a later request
        // can load again.
        Assert.Equal(TemplateFactoryStatus.None, factory.GetStatus());
        Assert.Empty(factory.GetWaitingIds());
        foreach (ModelObject m in new[] { first, second })
        {
            Assert.True(m.IsUsingDummy());
            Assert.Null(m.GetInstanceObj());
            Assert.Equal(ObjectSpawn.EmptyDummyName, m.GetRootPart().GetInstanceObject()!.Name);
        }
        Assert.Equal(2, _f.CallCount);
        Assert.Contains("ObjectSpawn load failed, using dummy asset instead !!! scenekey = 1", _f.Log);
        _f.Step(3);
        Assert.Equal(2, _f.CallCount);
    }

    [Fact]
    public void Models_waiting_on_a_failed_load_end_on_the_dummy_each_told_once()
    {
        ObjectSpawn.SetDefaultResPath("model/missing/dummy");
        ModelObject first = _f.Create(1), second = _f.Create(2);
        TemplateFactory factory = TemplateFactoryManager.Instance.GetTemplateFactory(first.GetTemplateKey())!;
        // Fails the load by hand while both models are still waiting, without depending on when a
        // real load would end.
        factory.FailLoad(null);
        Assert.Equal(TemplateFactoryStatus.None, factory.GetStatus());
        _f.Step(2);
        Assert.True(first.IsUsingDummy() && second.IsUsingDummy());
        Assert.False(first.IsValid() || second.IsValid());
        Assert.Equal(2, _f.CallCount);
    }

    [Fact]
    public void A_dummy_model_calls_back_at_once_and_a_missing_default_template_gives_an_empty_object_each_time()
    {
        ObjectSpawn.SetDefaultResPath("model/missing/dummy");
        _f.Models.CreateDummy(_f.Recorder());
        // No frame lies between the request and this check: a dummy needs no load, so its callback
        // runs within CreateDummy.
        Assert.Equal(1, _f.CallCount);
        // The manager was recreated by the fixture, so the first id given out is 1.
        ModelObject dummy = _f.Models.GetModelObject(1)!;
        Assert.True(dummy.IsUsingDummy());
        Assert.Null(dummy.GetInstanceObj());
        Assert.Equal(ObjectSpawn.EmptyDummyName, dummy.GetTransform()!.SceneObject.Name);
        // Looking for the missing default template must not leave a factory behind under its key.
        Assert.Null(TemplateFactoryManager.Instance.GetTemplateFactory("model/missing/dummy"));

        // The same model object switches from the dummy to a real resource and reports a second
        // time through the new callback.
        dummy.UseBackNormalRes(9, EntityType.Npc, ModelFixture.Hero, _f.Recorder(), false);
        _f.Step();
        Assert.False(dummy.IsUsingDummy());
        Assert.True(dummy.IsValid());
        Assert.Equal(2, _f.CallCount);
    }

    [Fact]
    public void An_empty_resource_name_warns_with_the_scene_key_and_never_becomes_valid()
    {
        ModelObject model = _f.Models.CreateModelObject(42, EntityType.Npc, "", _f.Recorder())!;
        _f.Step();
        Assert.False(model.IsValid());
        Assert.Contains("Create _CreateModelObject failed:invalid partElement sceneKey = 42", _f.Log);
    }

    [Fact]
    public void Ids_wrap_after_the_largest_and_a_live_id_is_consumed_with_a_warning()
    {
        // With the last id one below the maximum, the next model gets int.MaxValue. The one after
        // wraps to 1, because 0 and negative numbers are not used as live ids.
        _f.Models.SetLastId(int.MaxValue - 1);
        ModelObject last = _f.Create(1);
        Assert.Equal(int.MaxValue, last.GetId());
        Assert.Equal(1, _f.Create(2).GetId());
        // Setting the last id to 0 makes 1 the next candidate, which is still in use. The request
        // returns null, but the number is spent, so the following request gets 2 instead of
        // colliding again.
        _f.Models.SetLastId(0);
        Assert.Null(_f.Models.CreateModelObject(3, EntityType.Npc, ModelFixture.Hero, null));
        Assert.Contains("A same id model already exist, please check it!!!, id=1,scenekey=3", _f.Log);
        Assert.Equal(2, _f.Create(4).GetId());
    }

    [Fact]
    public void The_create_callback_waits_for_the_spawn_and_may_destroy_its_own_model()
    {
        // The callback destroys the model that is calling it, so the flush has to cope with the
        // model vanishing in the middle of its own callback.
        _f.Lua.Run("calls = {} function killer(m) calls[#calls + 1] = m:GetSceneKey() m:Destroy() end");
        ModelObject model = _f.Create(5, callback: _f.Lua.State.GetFunction("killer"));
        // Queued before the spawn finished: nothing runs, the id is dropped.
        _f.Models.AddDelayCallBackModel(model.GetId());
        _f.Models.FlushDelayCallBackModels();
        Assert.Equal(0, _f.CallCount);

        _f.Step();
        Assert.Equal(1, _f.CallCount);
        Assert.Equal(0, _f.Models.GetModelObjectCount());
        Assert.Equal(-1, model.GetId());
        _f.Step();
        Assert.Equal(1, _f.CallCount);
    }

    [Fact]
    public void Links_keep_the_first_model_and_a_removed_model_answers_no_scene_key()
    {
        ModelObject a = _f.Ready(11), b = _f.Ready(12);
        SceneObject obj = new("weapon");
        _f.Models.LinkScenelet2Model(obj, a.GetId());
        // Linking an object that already has a model does not move it to the new one; the first
        // link stands.
        _f.Models.LinkScenelet2Model(obj, b.GetId());
        Assert.Same(a, _f.Models.GetModelObjectByObject(obj));
        a.Destroy();
        // Once the owner is gone, the lookup fails and sets the out value to the agreed no-key
        // number, so a caller cannot mistake a stale key for a live one.
        Assert.False(_f.Models.GetSceneKeyByObject(obj, out int key));
        Assert.Equal(ModelObjectManager.NoSceneKey, key);
        // A destroyed model answers -1 as its id, so this asks for the removal of an id that is
        // not registered.
        Assert.False(_f.Models.RemoveModelData(a.GetId()));
        Assert.True(_f.Models.GetSceneKeyByObject(b.GetInstanceObj(), out int bKey));
        Assert.Equal(12, bKey);
    }

    [Fact]
    public void Hits_under_a_screen_point_name_each_collider_once_and_skip_ignored_layers()
    {
        // The camera stands at z = -10 at the height of the model's centre, so the ray through
        // that screen point meets the shield at z = -1 first and then the model's own box.
        var camera = new SceneObject("cam") { Tag = "MainCamera" };
        Camera cam = camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1f, -10f);
        ModelObject model = _f.Ready(21);
        model.SetPosition(0f, 0f, 0f);
        var extra = new SceneObject("shield") { Layer = 3 };
        extra.Transform.SetParent(model.GetInstanceObj()!.Transform);
        extra.Transform.LocalPosition = new Vector3(0f, 1f, -1f);
        extra.AddComponent<BoxCollider>();
        _f.Models.LinkScenelet2Model(extra, model.GetId());
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f));

        // The key appears once per collider, not once per model: the body and the shield both
        // belong to 21. Leaving out layer 3 removes the shield and leaves one entry.
        Assert.Equal([21, 21], _f.Models.GetHitEntitysByScreenPos(centre, [], out int count));
        Assert.Equal(2, count);
        Assert.Equal([21], _f.Models.GetHitEntitysByScreenPos(centre, [3], out _));
    }

    /// <summary>
    /// A turn moves at most 15 degrees per update. Forty degrees take 15, 15 and a rest of 10;
    /// minus twenty take -15 and -5, so the last step is cut short and does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(40f, new[] { 15f, 15f, 10f })]
    [InlineData(-20f, new[] { -15f, -5f })]
    public void A_smooth_turn_steps_at_most_the_speed_and_lands_on_the_wanted_angle(float angle, float[] steps)
    {
        ModelObject model = _f.Ready(1);
        Transform root = model.GetTransform()!;
        float start = model.GetCurAngle();
        model.SmoothDir(start + angle);
        float turned = 0f;
        foreach (float step in steps)
        {
            Quaternion before = root.Rotation;
            model.UpdateSmoothDir();
            // The angle between two rotations has no sign, so the sign is taken from the expected
            // step. The wanted final angle, checked further down, is what shows the direction.
            float delta = Rotation.Angle(before, root.Rotation) * MathF.Sign(step);
            Assert.Equal(step, delta, 3);
            turned += delta;
        }
        Assert.Equal(angle, turned, 3);
        Assert.Equal(0f, model.GetDeltaAngle());
        Assert.Equal(start + angle, model.GetCurAngle(), 3);
    }

    /// <summary>
    /// The directions are turned into a yaw relative to a model facing +Z: +X is 90, -X is -90.
    /// Straight back could be either 180 or -180, and the code settles on -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f, -180f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    public void A_smooth_turn_takes_the_short_way_and_a_half_turn_goes_negative(float x, float y, float z, float delta)
    {
        ModelObject model = _f.Ready(1);
        model.SmoothDir(new Vector3(x, y, z));
        Assert.Equal(delta, model.GetDeltaAngle(), 3);
    }

    [Fact]
    public void A_rider_moves_its_mount_and_leaving_without_an_old_parent_hangs_under_the_instance_root()
    {
        ModelObject rider = _f.Ready(1, EntityType.Player), horse = _f.Ready(2, EntityType.Mount);
        Assert.True(rider.BindMount(horse, Vector3.Zero));
        rider.SetPosition(5f, 0f, 3f);
        // The rider hangs on the mount's "ride" bone, so moving the rider has to move the mount;
        // moving only the rider's own transform would pull it off the saddle.
        Assert.Equal(new Vector3(5f, 0f, 3f), horse.GetTransform()!.Position);
        Assert.Equal("ride", rider.GetTransform()!.Parent!.SceneObject.Name);
        Assert.Equal(rider.GetInstanceObj()!.Layer, horse.GetInstanceObj()!.Layer);

        ModelObject walker = _f.Ready(3, EntityType.Player), crate = _f.Ready(5, EntityType.Item4, ModelFixture.Crate);
        // The crate has no "ride" bone. The bind returns false and leaves the walker unmounted,
        // not half attached.
        Assert.False(walker.BindMount(crate, Vector3.Zero));
        Assert.Contains("BindMount : Can't Find bone socket, sceneKey = 3, boneName = ride", _f.Log);
        Assert.False(walker.IsRiding());

        // The rider's old parent went away meanwhile.
        var lost = new SceneObject("lost");
        ModelObject other = _f.Ready(4, EntityType.Player);
        other.GetTransform()!.SetParent(lost.Transform);
        Assert.True(other.BindMount(horse, Vector3.Zero, "Bip_Spine1"));
        // Destroyed immediately so that the remembered old parent is already gone when the rider
        // dismounts. The rider survives because it hangs under the horse by now.
        EngineObject.DestroyImmediate(lost);
        other.UnBindMount();
        Assert.Contains("UnBindMount failed: mOldParent is null", _f.Log);
        // With nowhere to return to, the rider is placed under the common instance root, so it
        // does not stay on the horse's bone.
        Assert.Equal(ModelRootManager.ModelInstanceRootName, other.GetTransform()!.Parent!.SceneObject.Name);
        Assert.False(other.IsRiding());
    }

    [Fact]
    public void A_skinned_model_gets_a_solid_collider_over_its_bounds_and_types_above_five_get_none()
    {
        ModelObject npc = _f.Ready(1);
        BoxCollider collider = npc.GetInstanceObj()!.GetComponent<BoxCollider>()!;
        Assert.False(collider.isTrigger);
        // The box copies the skinned renderer's local bounds from the hero template: centre (0, 1,
        // 0), size (1, 2, 0.5).
        Assert.Equal(new Vector3(0f, 1f, 0f), collider.Center);
        Assert.Equal(new Vector3(1f, 2f, 0.5f), collider.Size);
        Assert.Null(_f.Ready(2, EntityType.Kind6).GetInstanceObj()!.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Components_are_added_by_registered_name_only_and_an_existing_one_is_reenabled_or_recreated()
    {
        ModelObject npc = _f.Ready(1);
        SceneObject root = npc.GetInstanceObj()!;
        var added = (ClipAnimation)npc.AddComponent("ClipAnimation", false)!;
        Assert.Same(root, added.SceneObject);
        added.Enabled = false;
        // With false as the second argument an existing component is kept and enabled again; with
        // true, as below, it is replaced by a new one.
        Assert.Same(added, npc.AddComponent("ClipAnimation", false));
        Assert.True(added.Enabled);
        Component recreated = npc.AddComponent("ClipAnimation", true)!;
        Assert.NotSame(added, recreated);
        Assert.IsType<ClipAnimation>(recreated);

        // Type names that reflection would find but the registry does not hold.
        foreach (string name in new[] { "Engine.Rendering.Light", "Engine.Rendering.Light, Engine", typeof(Light).AssemblyQualifiedName!, "System.Text.StringBuilder", "" })
            Assert.Null(npc.AddComponent(name, false));
        // Besides the null results, nothing may have been added on the way: a name outside the
        // registry must not lead to a component by reflection.
        Assert.Null(root.GetComponent<Light>());

        ModelObject waiting = _f.Create(2);
        Assert.Null(waiting.AddComponent("ClipAnimation", false));
        Assert.Contains("AddComponent: Invalid InstanceObj, sceneKey = 2", _f.Log);
    }

    [Fact]
    public void A_tall_dummy_gets_its_collider_centre_in_root_space()
    {
        var dummy = new SceneObject("tall");
        var board = new SceneObject("board");
        board.Transform.SetParent(dummy.Transform);
        // These two corners span 1 by 3 by 1 with the centre at (0, 1.5, 0), the numbers the
        // collider below is derived from.
        board.AddComponent<MeshFilter>().Mesh = new Mesh("m") { Vertices = [new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 3f, 0.5f)] };
        board.AddComponent<MeshRenderer>();
        dummy.SetActive(false);
        // Putting the object straight into a factory makes it available under this key without a
        // bundle, and the default dummy path is then pointed at it.
        TemplateFactoryManager.Instance.CreateTemplateFactory("model/tall/dummy")!.SetTemplateObject(dummy);
        ObjectSpawn.SetDefaultResPath("model/tall/dummy");

        // A model whose bundle is missing ends on that dummy, far out where the template was parked.
        ModelObject model = _f.Create(1, res: "npc/ghost");
        _f.Step(40);
        Assert.True(model.IsUsingDummy());
        BoxCollider collider = model.GetTransform()!.SceneObject.GetComponent<BoxCollider>()!;
        // The centre has to be relative to the root. Templates are parked at -10000 on each axis,
        // so a centre left in world space would be far off.
        Assert.Equal(new Vector3(0f, 1.5f, 0f), collider.Center);
        // The size is the mesh bounds times 1.5: 1 becomes 1.5 and 3 becomes 4.5. The centre is
        // not scaled.
        Assert.Equal(new Vector3(1.5f, 4.5f, 1.5f), collider.Size);
    }

    [Fact]
    public void Attachments_of_the_dummy_move_to_the_real_instance_that_replaces_it()
    {
        _f.Models.CreateDummy(null);
        ModelObject model = _f.Models.GetModelObject(1)!;
        SceneObject dummy = model.GetTransform()!.SceneObject;
        var note = new SceneObject("note");
        note.Transform.SetParent(dummy.Transform);
        note.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        // Named like a bone to show the limit of the move: a child with such a name belongs to the
        // old skeleton and must not be carried over, while "note" is an attachment and must be.
        new SceneObject("Bip_Extra").Transform.SetParent(dummy.Transform);

        model.UseBackNormalRes(3, EntityType.Npc, ModelFixture.Hero, null, false);
        _f.Step(2);
        Assert.True(model.IsValid());
        Assert.Same(model.GetTransform(), note.Transform.Parent);
        // The local offset is kept, so an attachment sits on the new instance as it sat on the
        // dummy.
        Assert.Equal(new Vector3(0f, 2f, 0f), note.Transform.LocalPosition);
        Assert.True(dummy.IsDestroyed);
        Assert.Null(model.GetTransform()!.Find("Bip_Extra"));
    }

    [Fact]
    public void Models_bound_on_a_bind_bone_hang_on_the_same_bone_of_the_instance_that_replaces_it()
    {
        ModelObject owner = _f.Ready(1), weapon = _f.Ready(2, EntityType.Item4);
        var stick = new FxStickMode();
        stick.Set(1, "Bip_R_Hand", new Vector3(0f, 0.2f, 0f));
        Assert.True(weapon.BindModel(stick, owner));
        SceneObject old = owner.GetInstanceObj()!;

        // A ready model starting a new spawn (its spawn told to stand in a dummy first).
        owner.mSpawn!.SetUsingDummy(true);
        owner.UseBackNormalRes(1, EntityType.Npc, ModelFixture.Hero, null, false);
        _f.Step(2);
        SceneObject fresh = owner.GetInstanceObj()!;
        // A really new instance is needed here; otherwise the weapon would still hang on its old
        // hand and the check below would prove nothing.
        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed);
        Transform hand = weapon.GetTransform()!.Parent!;
        // The bone name alone would also match on the old skeleton, so the parent is checked to be
        // the new instance's root.
        Assert.Equal(("Bip_R_Hand", fresh.Transform), (hand.SceneObject.Name, hand.Parent));
        Assert.Equal(new Vector3(0f, 0.2f, 0f), weapon.GetTransform()!.LocalPosition);
        Assert.True(weapon.IsValid());
    }

    [Fact]
    public void Hiding_turns_off_the_skinned_renderer_with_its_effects_and_a_prop_of_two_meshes_goes_inactive()
    {
        ModelObject npc = _f.Ready(1), crate = _f.Ready(2, EntityType.Item4, ModelFixture.Crate);
        // The request record is shared and static, hence the Reset before this test fills in its
        // fields.
        AttachFxBuildInfo info = AttachedFX.mStaticBuildInfo;
        info.Reset();
        info.PSName = "fx_aura";
        info.StickMode.Set(4, "", Vector3.Zero);
        AttachedFX fx = npc.AttachFx(info)!;

        npc.SetHideObject(true);
        // A skinned model is hidden through its renderer and its effects, and the instance stays
        // active. A prop with several meshes has no single renderer to turn off, so its whole
        // object goes inactive below.
        Assert.False(npc.GetRootPart().GetSkinnedMeshRenderer()!.Enabled);
        Assert.False(fx.GetGameobject()!.ActiveSelf);
        Assert.True(npc.GetInstanceObj()!.ActiveSelf);
        crate.SetHideObject(true);
        Assert.False(crate.GetRootPart().GetInstanceObject()!.ActiveSelf);
        crate.SetHideObject(false);
        Assert.True(crate.GetRootPart().GetInstanceObject()!.ActiveSelf);
    }

    [Fact]
    public void Size_estimates_come_from_the_skinned_bounds_else_the_collider_and_a_bad_scale_is_refused()
    {
        ModelObject npc = _f.Ready(1);
        // Half-sizes 0.5, 1, 0.25 of the skinned bounds.
        Assert.Equal((1f, 1f, 2f), (npc.GetBoundsHeight(), npc.GetModelRadius(), npc.GetModelAspect()));
        // This type gets no collider and the crate has no skinned renderer, so there is nothing to
        // measure. The estimates fall back to 0, 0 and a neutral aspect of 1, which also avoids a
        // division by zero.
        ModelObject bare = _f.Ready(2, EntityType.Kind6, ModelFixture.Crate);
        Assert.Equal((0f, 0f, 1f), (bare.GetBoundsHeight(), bare.GetModelRadius(), bare.GetModelAspect()));

        npc.SetScale(2f);
        Assert.Equal(new Vector3(2f), npc.GetTransform()!.LocalScale);
        npc.SetScale(-1f);
        Assert.Contains("SetScale:Scale can't be negative", _f.Log);
        // The refused value changes nothing; the earlier scale of 2 stays.
        Assert.Equal(new Vector3(2f), npc.GetTransform()!.LocalScale);
    }

    [Fact]
    public void A_model_that_starts_another_spawn_while_waiting_is_not_told_by_the_factory_it_left()
    {
        ModelObject model = _f.Create(1);
        TemplateFactory hero = TemplateFactoryManager.Instance.GetTemplateFactory(model.GetTemplateKey())!;
        // Marks the spawn as standing in a dummy so that UseBackNormalRes accepts a model that is
        // still waiting, which lets it leave the hero's factory for the crate's.
        model.mSpawn!.SetUsingDummy(true);
        model.UseBackNormalRes(1, EntityType.Item4, ModelFixture.Crate, null, false);
        _f.Step(2);
        Assert.Equal("board0", model.GetInstanceObj()!.Transform.GetChild(0).SceneObject.Name);
        // Leaving has to drop both the reference and the place in the queue. A remaining entry
        // would let the hero's factory hand its instance to a model that now wants a crate.
        Assert.Equal(0, hero.GetRefCount());
        Assert.Empty(hero.GetWaitingIds());
    }

    [Fact]
    public void The_loop_gate_ignores_a_loop_already_looping_and_a_name_outside_the_clips_answers_false()
    {
        ModelObject model = _f.Ready(1);
        Animator animator = model.GetInstanceObj()!.GetComponent<Animator>()!;
        Assert.True(model.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f));
        Assert.True(animator.GetBool(Animator.LoopPlayParameter));
        // The play counter tells a request that was ignored from one that restarted the same clip;
        // the name and the loop flag would look the same in both cases.
        int plays = animator.PlayCount;
        Assert.False(model.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f));
        Assert.Equal(plays, animator.PlayCount);
        Assert.True(model.SetAnimation("idle", 1, AnimPlayMode.Immediate, 0f));
        Assert.True(model.SetAnimation("run", 2, AnimPlayMode.CrossFade, 0f));
        // The failed request still has effects: the loop flag is cleared and "fly" is recorded as
        // the current name. Callers have to look at the result, not at the name.
        Assert.False(model.SetAnimation("fly", 2, AnimPlayMode.Immediate, 0f));
        Assert.False(animator.GetBool(Animator.LoopPlayParameter));
        Assert.Equal("fly", model.GetCurrentAnimationName());
        Assert.Contains("PlayAnimation Failed, AnimationName = fly", _f.Log);
        Assert.Equal(0.5f, model.GetAnimateLength("run"));
    }

    [Theory]
    [InlineData(ModelObject.AnimCallbackKind.Once, 1)]
    [InlineData(ModelObject.AnimCallbackKind.Repeat, 2)]
    public void A_callback_fires_the_frame_after_its_start_once_per_start(ModelObject.AnimCallbackKind kind, int fired)
    {
        ModelObject model = _f.Ready(1);
        // The idle count belongs to a pool shared by the models, so the test compares against a
        // reading taken first, not against a fixed number.
        int idle = ModelObject.AnimCallback.IdleCount;
        string key = model.RegisterAnimCallback("run", _f.Recorder(), kind, ModelObject.AnimCallbackPoint.Start)!;
        Assert.StartsWith("run#", key);
        model.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f);
        // An update in the same frame as the start must not fire the callback; it becomes due in a
        // later frame.
        model.GetAnimManager().Update();
        Assert.Equal(0, _f.CallCount);
        _f.Step(3);
        Assert.Equal(1, _f.CallCount);
        model.SetAnimation("idle", 1, AnimPlayMode.Immediate, 0f);
        // Playing "idle" in between ends the loop, so this "run" counts as a new start. A
        // repeating callback fires a second time, and a one-time callback stays silent.
        model.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f);
        _f.Step(2);
        Assert.Equal(fired, _f.CallCount);
        // A one-time callback is back in the pool after firing, while the repeating one is still
        // registered and therefore missing from it.
        Assert.Equal(kind == ModelObject.AnimCallbackKind.Once ? idle : idle - 1, ModelObject.AnimCallback.IdleCount);
    }

    [Fact]
    public void A_callback_that_unregisters_itself_goes_back_to_the_pool_once()
    {
        ModelObject model = _f.Ready(1);
        int idle = ModelObject.AnimCallback.IdleCount;
        // The callback removes itself while the manager is running it. Both the removal and the
        // manager's own clean-up could return the object, and returning it twice would log an
        // error.
        _f.Lua.Run("function selfRemove() calls = calls or {} calls[#calls + 1] = 1 model:UnRegisterAnimCallback(key) end");
        _f.Lua.State["model"] = model;
        string key = model.RegisterAnimCallback("idle", _f.Lua.State.GetFunction("selfRemove"), ModelObject.AnimCallbackKind.Repeat, 0f)!;
        _f.Lua.State["key"] = key;
        model.SetAnimation("idle", 2, AnimPlayMode.Immediate, 0f);
        _f.Step(2);
        Assert.Equal(1, _f.CallCount);
        Assert.Equal(idle, ModelObject.AnimCallback.IdleCount);
        Assert.DoesNotContain("ObjectPool GiveBackObject failed", _f.Log);
        // The literal name "null" is refused, and so is a point value of 2 below; both give a null
        // key instead of a registration.
        Assert.Null(model.RegisterAnimCallback("null", _f.Recorder(), ModelObject.AnimCallbackKind.Once, 0f));
        Assert.Null(model.RegisterAnimCallback("run", _f.Recorder(), ModelObject.AnimCallbackKind.Once, (ModelObject.AnimCallbackPoint)2));
    }

    /// <summary>
    /// The columns are the effect type and the expected sizes of the animation, play-once and
    /// static lists. Type 0 goes to the first, 3 to the second, 1 and 4 to the third; 2 goes to
    /// none and is logged as unknown.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0)]
    [InlineData(3, 0, 1, 0)]
    [InlineData(4, 0, 0, 1)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(2, 0, 0, 0)]
    public void Attached_effects_are_listed_by_type_and_animation_ones_go_with_the_next_animation(int fxType, int anim, int once, int kept)
    {
        ModelObject model = _f.Ready(1);
        AttachFxBuildInfo info = AttachedFX.mStaticBuildInfo;
        info.Reset();
        info.PSName = "fx_glow";
        info.FxType = (AttachFxType)fxType;
        info.StickMode.Set(1, "Bip_Spine1", Vector3.Zero);
        AttachedFX fx = model.AttachFx(info)!;
        Assert.Equal("Bip_Spine1", fx.GetGameobject()!.Transform.Parent!.SceneObject.Name);
        Assert.Equal((anim, once, kept), (model.GetAnimFxList().Count, model.GetPlayOnceFxList().Count, model.GetStaticFxList().Count));
        // Starting another animation empties the animation list; the play-once and static effects
        // are not tied to it.
        model.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f);
        Assert.Empty(model.GetAnimFxList());
        Assert.Equal(fxType == 2, _f.Log.Contains("Unknown FxType to Attach, fxName=fx_glow"));
        model.Destroy();
        // An unlisted effect is its caller's to release; the model's destruction leaves it.
        Assert.Equal(fxType == 2, fx.GetGameobject().IsAlive());
        if (fxType == 2)
        {
            // The effect is cleared before it is released, since the pool may hand the same object
            // to the next request.
            fx.Clear();
            AttachedFXPool.Instance.Release(fx);
        }
    }

    [Fact]
    public void A_skinned_model_changes_one_set_of_copies_and_goes_back_to_the_pool_restored()
    {
        ModelObject model = _f.Ready(1);
        SkinnedMeshRenderer skin = model.GetRootPart().GetSkinnedMeshRenderer()!;
        SceneObject instance = model.GetInstanceObj()!;
        model.ChangeMaterialFloat("_Glow", 1f);
        // Read once as a reference point: a second change must reuse this copy, because making a
        // new one per change would pile up materials.
        Material copy = skin.Materials[0]!;
        Assert.NotSame(_f.HeroMaterial, copy);
        Assert.Same(_f.HeroMaterial, skin.SharedMaterial);
        model.ChangeMaterialFloat("_Glow", 2f);
        Assert.Same(copy, skin.Materials[0]);
        Assert.Equal((0f, 2f), (_f.HeroMaterial.GetFloat("_Glow"), copy.GetFloat("_Glow")));

        model.Destroy();
        // The copy is destroyed with a delay, so a frame has to pass before it reports itself
        // destroyed.
        _f.Step();
        Assert.True(copy.IsDestroyed);
        Assert.False(skin.HasOwnMaterials);
        Assert.Same(_f.HeroMaterial, skin.SharedMaterial);
        Assert.Equal(ModelRootManager.ModelInstancePoolName, instance.Transform.Parent!.Name);
        ModelObject next = _f.Ready(2);
        // Getting the same instance back is why the clean-up matters: leftover materials would
        // show up on an unrelated model.
        Assert.Same(instance, next.GetInstanceObj());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroy_removes_the_drag_turn_at_once_so_a_pooled_instance_comes_back_without_it(bool toPool)
    {
        ModelObject model = _f.Ready(1);
        SceneObject instance = model.GetInstanceObj()!;
        ModelDragRotate drag = instance.AddComponent<ModelDragRotate>();
        model.Destroy(toPool);
        // Checked before a frame has run. With deferred destruction, a model created in the same
        // frame could take the instance from the pool with the drag component still on it.
        Assert.True(drag.IsDestroyed);
        Assert.Null(instance.GetComponent<ModelDragRotate>());
        _f.Step();
        ModelObject next = _f.Ready(2);
        Assert.Equal(toPool, ReferenceEquals(instance, next.GetInstanceObj()));
        Assert.Null(next.GetInstanceObj()!.GetComponent<ModelDragRotate>());
    }

    [Fact]
    public void Alpha_through_the_property_block_copies_no_material_and_destroy_takes_it_back()
    {
        // Set on the shared material with uneven colour channels, so the block can be checked to
        // take over red, green and blue and to change only the alpha.
        _f.HeroMaterial.SetColor("_Color", new Color(1f, 0.5f, 0.25f, 1f));
        ModelObject model = _f.Ready(1);
        SkinnedMeshRenderer skin = model.GetRootPart().GetSkinnedMeshRenderer()!;
        var block = new MaterialPropertyBlock();

        model.ChangeMaterialAlpha2(0.3f);
        skin.GetPropertyBlock(block);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.3f), block.GetColor("_Color"));
        Assert.False(skin.HasOwnMaterials);
        Assert.Equal(1f, _f.HeroMaterial.GetColor("_Color").a);

        // Once the material is copied, the alpha goes into the copy instead.
        model.ChangeMaterialFloat("_Glow", 1f);
        Material copy = skin.Materials[0]!;
        // From here on the copy carries the alpha. The block keeps its earlier 0.3, which shows
        // that the second call wrote to one place and not to both.
        model.ChangeMaterialAlpha2(0.6f);
        Assert.Equal(0.6f, copy.GetColor("_Color").a);
        skin.GetPropertyBlock(block);
        Assert.Equal(0.3f, block.GetColor("_Color").a);

        model.Destroy();
        skin.GetPropertyBlock(block);
        // The renderer goes back to the pool, so the block's alpha returns to the shared
        // material's 1; otherwise the next model to use it would start out partly transparent.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), block.GetColor("_Color"));
        Assert.Same(_f.HeroMaterial, skin.SharedMaterial);
        Assert.Equal(1f, _f.HeroMaterial.GetColor("_Color").a);
    }

    [Fact]
    public void A_renderer_of_two_submeshes_gets_a_copy_per_slot_and_the_block_is_left_alone()
    {
        ModelObject model = _f.Ready(1);
        SkinnedMeshRenderer skin = model.GetRootPart().GetSkinnedMeshRenderer()!;
        var cloth = new Material(Shader.Find(Shader.StandardName)!) { Name = "hero_cloth" };
        cloth.SetFloat("_Wet", 0f);
        // Assigned to the shared slots before a change is made, so the copies made later have to
        // cover both materials. "cloth" alone is enough to find "hero_cloth".
        skin.SharedMaterials = [_f.HeroMaterial, cloth];
        Assert.True(model.MaterialHasProperty("_Wet"));
        Assert.Same(cloth, model.GetPartElementMat("cloth"));

        model.ChangeMaterialAlpha2(0.5f);
        Material?[] copies = skin.Materials;
        Assert.Equal(["hero_body", "hero_cloth"], copies.Select(m => m!.Name));
        Assert.All(copies, m => Assert.DoesNotContain(m, new[] { _f.HeroMaterial, cloth }));
        // One block covers the whole renderer, and with two materials a single colour would
        // wrongly apply to both, so the alpha goes into a copy per slot.
        Assert.False(skin.HasPropertyBlock());
        model.ChangeMaterialFloat("_Glow", 3f);
        Assert.All(copies, m => Assert.Equal(3f, m!.GetFloat("_Glow")));
        Assert.Equal(0f, cloth.GetFloat("_Glow"));

        model.SetNormalEffect();
        Assert.Equal([_f.HeroMaterial, cloth], skin.SharedMaterials);
        Assert.False(skin.HasOwnMaterials);
        // After the reset the old copies are gone, so a further change has to make a new pair.
        // Counting two matches shows both slots were covered again.
        model.ChangeMaterialFloat("_Glow", 4f);
        Assert.Equal(2, skin.Materials.Count(m => m!.GetFloat("_Glow") == 4f));
    }

    [Fact]
    public void Render_queues_and_the_uv_shader_change_own_materials_and_leave_the_shared_ones()
    {
        _f.HeroMaterial.RenderQueue = 2450;
        ModelObject model = _f.Ready(1);
        SkinnedMeshRenderer skin = model.GetRootPart().GetSkinnedMeshRenderer()!;
        SceneObject instance = model.GetInstanceObj()!;
        var glass = new SceneObject("glass");
        glass.Transform.SetParent(instance.Transform);
        MeshRenderer late = glass.AddComponent<MeshRenderer>();
        // A queue of 3000 lies above the limit of 2450 passed below, so this renderer must be left
        // alone and must not even get its own copy.
        late.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { RenderQueue = 3000 };
        var cape = new SceneObject("cape_uv");
        cape.Transform.SetParent(instance.Transform);
        SkinnedMeshRenderer uv = cape.AddComponent<SkinnedMeshRenderer>();
        uv.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { RenderQueue = 2000 };

        model.ChangeMaterialFloat("_Glow", 1f);
        // The limit itself is included: 2450 becomes 2460 in the hero's copy, and the cape's 2000
        // becomes 2010. The shared materials keep their numbers, so the instance can still be
        // pooled.
        model.SetMaterialRenderQueueOffset(10, 2450);
        Assert.Equal((2460, 2450), (skin.Materials[0]!.RenderQueue, _f.HeroMaterial.RenderQueue));
        Assert.Equal((2010, 2000), (uv.Materials[0]!.RenderQueue, uv.SharedMaterial!.RenderQueue));
        Assert.False(late.HasOwnMaterials);
        Assert.True(model.IsInstanceReusable());

        Shader other = Shader.Find(Shader.ColoredLinesName)!;
        // The shader change goes to the renderer on "cape_uv" and passes over the hero's body.
        // Unlike the queue offset, it makes the instance unfit for reuse.
        model.ChangeUvShader(other);
        Assert.Same(other, uv.Materials[0]!.Shader);
        Assert.NotSame(other, uv.SharedMaterial.Shader);
        Assert.NotSame(other, skin.Materials[0]!.Shader);
        Assert.False(model.IsInstanceReusable());
    }

    [Fact]
    public void Replaced_copies_are_destroyed_and_a_prop_changed_in_place_is_not_pooled()
    {
        ModelObject model = _f.Ready(1);
        // Copied into an array of its own so that the old materials can still be examined after
        // the model has switched to others.
        Material[] copies = [.. model.GetCurrentMaterials()!.Select(m => m!)];
        var mine = new Material(Shader.Find(Shader.StandardName)!);
        model.SetCurrentMaterials([mine]);
        _f.Step();
        Assert.True(copies[0].IsDestroyed);
        // Ownership decides: the model destroys the copies it made, but a material handed in by
        // the caller stays alive.
        Assert.False(mine.IsDestroyed);

        ModelObject crate = _f.Ready(2, EntityType.Item4, ModelFixture.Crate);
        SceneObject instance = crate.GetInstanceObj()!;
        // A prop's materials are changed on its renderers without a way back to the originals, so
        // the instance is marked as not reusable and destroyed below even though Destroy asks for
        // pooling.
        crate.ChangeMaterialFloat("_Glow", 1f);
        Assert.All(crate.GetRootPart().GetMeshRenderers()!, r => Assert.Equal(1f, r.Materials[0]!.GetFloat("_Glow")));
        Assert.False(crate.IsInstanceReusable());
        crate.Destroy();
        _f.Step();
        Assert.True(instance.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_model_is_reset_for_its_pool_and_a_second_destroy_does_nothing()
    {
        ModelObject model = _f.Ready(1);
        model.SetScale(2f);
        model.SmoothDir(90f);
        model.Destroy();
        Assert.Equal((-1, -1, 0), (model.GetId(), model.GetSceneKey(), _f.Models.GetModelObjectCount()));
        Assert.Null(model.GetInstanceObj());
        // The ids were already reset to -1, so the repeated call finds nothing to remove.
        // Returning the model twice could give two later owners the same object.
        model.Destroy();
        Assert.Equal(0, _f.Models.GetModelObjectCount());
        // The C# model object is pooled too, so a reference kept after Destroy may later refer to
        // somebody else's model.
        Assert.Same(model, _f.Create(3));
    }
}

public sealed class TemplateFactoryTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_idle_factory_is_released_after_the_cache_time_sooner_after_a_scene_change()
    {
        // Made directly, outside the factory manager, so that no frame update can release it while
        // its idle time is being checked.
        var factory = new TemplateFactory("k");
        factory.AddRef(1);
        factory.RemoveRef(1);
        _f.Lua.Step(1, 59);
        // Id 2 holds no reference, so nothing is removed by this call. The factory has been idle
        // for 59 and is one short of the limit of 60.
        factory.RemoveRef(2);
        Assert.False(factory.CanRelease(60f));
        // Ageing adds to the idle time without waiting, so the same limit of 60 is now reached;
        // this is how a scene change brings the release forward.
        factory.AgeIdleTime();
        Assert.True(factory.CanRelease(60f));
        factory.AddRef(3);
        // A factory in use cannot be released, even with a limit of 0; the reference count is
        // decisive before the time.
        Assert.False(factory.CanRelease(0f));
    }

    [Fact]
    public void A_dispatch_tells_the_waiters_in_order_and_skips_gone_ones_once_created()
    {
        ModelObject a = _f.Create(1), b = _f.Create(2), c = _f.Create(3);
        TemplateFactory factory = TemplateFactoryManager.Instance.GetTemplateFactory(a.GetTemplateKey())!;
        Assert.Equal([a.GetId(), b.GetId(), c.GetId()], factory.GetWaitingIds());
        // Called directly, without the frame around it, and serves the whole queue in one go.
        Assert.True(factory.DispatchWaitingSpawns());
        Assert.Empty(factory.GetWaitingIds());
        Assert.True(a.IsValid() && b.IsValid() && c.IsValid());

        ModelObject d = _f.Create(4), e = _f.Create(5);
        // Destroyed while still queued. The factory already has its template, so the dispatch
        // passes over the missing model and goes on to the next.
        d.Destroy();
        Assert.True(factory.DispatchWaitingSpawns());
        Assert.True(e.IsValid());
        Assert.Equal(TemplateFactoryStatus.Created, factory.GetStatus());
    }

    [Fact]
    public void Parked_objects_are_inactive_far_out_under_their_pool_and_the_instance_root_changes_only_the_parent()
    {
        var obj = new SceneObject("o");
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        ModelRootManager roots = ModelRootManager.GetInstance();
        roots.ReturnToTemplatePool(obj);
        // A parked object is inactive and 10000 away on each axis, measured locally from its pool.
        Assert.Equal((false, ModelRootManager.ModelTemplatePoolName, new Vector3(-10000f)), (obj.ActiveSelf, obj.Transform.Parent!.Name, obj.Transform.LocalPosition));
        Vector3 world = obj.Transform.Position;
        roots.AttachToInstanceRoot(obj);
        // Moving it to the instance root keeps its world position and leaves it inactive, so
        // placing and showing it is up to the caller.
        Assert.Equal((false, ModelRootManager.ModelInstanceRootName, world), (obj.ActiveSelf, obj.Transform.Parent!.Name, obj.Transform.Position));
    }
}

public sealed class ModelObjectManagerLuaTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Scripts_create_models_with_or_without_the_rapid_flag_and_get_them_in_the_late_step()
    {
        // Type 2 is the NPC type passed as a plain number. The rapid flag may be left out, and
        // both forms must lead to one callback per model.
        _f.Lua.Run("""
            got = {}
            local mgr = ModelObjectManager.GetInstance()
            local function done(m) got[#got + 1] = m:GetSceneKey() end
            first = mgr:CreateModelObject(3, 2, "npc/hero", done)
            second = mgr:CreateModelObject(4, 2, "npc/hero", done, true)
            """);
        _f.Step();
        Assert.Equal(2, Convert.ToInt32(_f.Lua.Eval("#got")));
        Assert.Equal(2, Convert.ToInt32(_f.Lua.Eval("ModelObjectManager.GetInstance():GetModelObjectCount()")));
        // The C# out parameter needs a placeholder argument in Lua, here 0, and its value comes
        // back as a second result after the boolean.
        object?[] found = _f.Lua.Run("return ModelObjectManager.GetInstance():GetSceneKeyByObject(first:GetInstanceObj(), 0)");
        Assert.Equal((true, 3), ((bool)found[0]!, Convert.ToInt32(found[1])));
        object?[] missing = _f.Lua.Run("return ModelObjectManager.GetInstance():GetSceneKeyByObject(nil, 0)");
        Assert.Equal((false, -100100000), ((bool)missing[0]!, Convert.ToInt32(missing[1])));
        Assert.Same(_f.Models, Singleton<ModelObjectManager>.GetInstance(0));
    }

    [Fact]
    public void Scripts_play_animations_and_register_callbacks_with_plain_numbers()
    {
        ModelObject model = _f.Ready(3);
        _f.Lua.State["hero"] = model;
        object?[] r = _f.Lua.Run("""
            local key = hero:RegisterAnimCallback("run", function() end, 0, 0.5)
            return hero:SetAnimation("run", 2, 0, 0), hero:SetAnimation2("idle", 1, 1, 0, 0.2, 0), key, hero:GetCurrentAnimationName()
            """);
        // Both calls succeed, and the current name is that of the later one, "idle". The key
        // starts with the name of the clip the callback was registered for.
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        Assert.StartsWith("run#", (string)r[2]!);
        Assert.Equal("idle", r[3]);
    }

    [Theory]
    [InlineData("model/npc/hero", "model/npc/hero_anim")]
    [InlineData("npc/hero", "npc/hero_anim")]
    public void The_model_folders_manifest_with_names_relative_to_the_folder_gives_full_bundle_names(string listed, string anim)
    {
        // Both listings, with and without the leading folder, must end up as the same full name;
        // the folder may be neither missing nor doubled.
        string manifest = "{\"bundles\": {\"" + listed + "\": {\"dependencies\": [\"" + anim + "\"], \"md5\": \"\"}, \"" + anim + "\": {\"dependencies\": [], \"md5\": \"\"}}}";
        _f.Models.SetManifest(Engine.Assets.AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(manifest), "model"));
        Assert.Equal("model/npc/hero_anim", _f.Models.GetAnimControllerBundle("model/npc/hero"));
        // A bundle that the manifest does not list gives an empty string, not null and not an
        // exception.
        Assert.Equal("", _f.Models.GetAnimControllerBundle("model/npc/other"));
    }

    [Theory]
    [InlineData("ModelObjectManager.GetInstance():CreateModelObject(1, 2, 'npc/hero')", "invalid arguments to method: ModelObjectManager.CreateModelObject")]
    [InlineData("ModelObjectManager.New(1)", "invalid arguments to ctor method: ModelObjectManager.New")]
    public void Wrong_argument_counts_raise_the_binding_errors(string call, string error)
    {
        Assert.Contains(error, _f.Lua.PcallError(call));
    }
}

public sealed class ModelBundleLoadTests : IDisposable
{
    /// <summary>
    /// The body sits at 0.5, so that a unit cube stands on the ground. That offset also gives the
    /// collider centre checked further down.
    /// </summary>
    private const string Stone = """
        {"version": 1, "root": {"id": 1, "name": "stone", "children": [
          {"id": 2, "name": "body", "transform": {"position": [0, 0.5, 0]}, "components": [
            {"type": "MeshFilter", "fields": {"mesh": {"builtin": "Cube"}}},
            {"type": "MeshRenderer", "fields": {}}]}]}}
        """;

    private readonly ModelFixture _f = new();

    /// <summary>
    /// Packed before a test asks for the model; the stone is not in the fixture's cache, so it has
    /// to come through a real bundle load.
    /// </summary>
    public ModelBundleLoadTests() =>
        BundleFixture.Pack(_f.Roots, [("bundles/model/npc/stone/bundle.json", """{ "main": "stone" }"""), ("bundles/model/npc/stone/stone.template.json", Stone)]);

    public void Dispose() => _f.Dispose();

    private void StepUntil(Func<bool> done)
    {
        // Loading does not finish within a fixed number of frames, so up to 300 steps are tried,
        // with a short sleep to give background work time. On a timeout the log becomes the
        // failure message.
        for (int i = 0; i < 300 && !done(); i++)
        {
            _f.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), _f.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_root_loaded_from_its_bundle_becomes_the_cached_template_of_every_model_of_its_key(bool rapid)
    {
        ModelObject first = _f.Models.CreateModelObject(1, EntityType.Item4, "npc/stone", _f.Recorder(), rapid)!;
        ModelObject second = _f.Models.CreateModelObject(2, EntityType.Item4, "npc/stone", _f.Recorder(), rapid)!;
        StepUntil(() => first.IsValid() && second.IsValid());
        Assert.Equal(2, _f.CallCount);
        // After the load the template is in the shared cache as well, so later models of this key
        // need no second load.
        Assert.NotNull(ModelResourceManager.instance.TryGetCacheObject("npc/stone"));
        Assert.Equal("body", first.GetInstanceObj()!.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), first.GetInstanceObj()!.GetComponent<BoxCollider>()!.Center);
        Assert.Equal(TemplateFactoryStatus.Created, TemplateFactoryManager.Instance.GetTemplateFactory(first.GetTemplateKey())!.GetStatus());
    }

    [Fact]
    public void A_root_loaded_from_its_bundle_takes_the_cached_controller_of_its_animation_bundle()
    {
        string manifest = "{\"bundles\": {\"model/npc/stone\": {\"dependencies\": [\"" + ModelFixture.HeroAnim + "\"], \"md5\": \"\"}, \""
            + ModelFixture.HeroAnim + "\": {\"dependencies\": [], \"md5\": \"\"}}}";
        _f.Models.SetManifest(Engine.Assets.AssetBundleManifest.Parse(Encoding.UTF8.GetBytes(manifest), "model"));
        ModelObject stone = _f.Models.CreateModelObject(1, EntityType.Npc, "npc/stone", _f.Recorder())!;
        StepUntil(() => stone.IsValid());
        Assert.Equal(1, _f.CallCount);
        // The array's first element is the controller, as the fixture stores it. The identity
        // check below shows that the model uses the cached object and not a copy.
        var controller = (AnimatorController)ModelResourceManager.instance.TryGetCacheAnim(ModelFixture.HeroAnim)![0];
        Assert.Same(controller, stone.GetInstanceObj()!.GetComponentInChildren<Animator>(true)!.RuntimeAnimatorController);
        Assert.True(stone.SetAnimation("run", 2, AnimPlayMode.Immediate, 0f));
        Assert.Equal("run", stone.GetCurrentAnimationName());
    }

    /// <summary>A newer stone bundle listed remotely, on the file server only when served; the dummy template "model/test/circle".</summary>
    private FileServer ServeNewerStone(bool served)
    {
        // An inactive object under its own key serves as the dummy, so the test can recognise it
        // by name while the download is still running.
        var circle = new SceneObject("circle");
        circle.SetActive(false);
        TemplateFactoryManager.Instance.CreateTemplateFactory("model/test/circle")!.SetTemplateObject(circle);
        ObjectSpawn.SetDefaultResPath("model/test/circle");

        string url = Util.GetAssetPath("model/npc/stone");
        string serverGame = Path.Combine(_f.Roots.Root, "server-game");
        Directory.CreateDirectory(Path.Combine(serverGame, "bundles", "model", "npc", "stone"));
        File.WriteAllText(Path.Combine(serverGame, "bundles", "model", "npc", "stone", "bundle.json"), """{ "main": "stone" }""");
        File.WriteAllText(Path.Combine(serverGame, "bundles", "model", "npc", "stone", "stone.template.json"), Stone);
        // The newer copy differs from the packaged one, so it has to be fetched.
        File.WriteAllText(Path.Combine(serverGame, "bundles", "model", "npc", "stone", "note.txt"), "newer");
        // Built for its bytes alone; the checksum and size in the list below are computed from
        // them, so a served file passes as the listed version.
        byte[] newer = BundleBuilder.Build(serverGame, TextWriter.Null).Single().Data;
        string root = Path.Combine(_f.Roots.Root, "served");
        // The first character of the path is dropped because Path.Combine discards everything
        // before a rooted second part, which would put the file outside the served folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, url[1..]))!);
        // When not served, the list still names the bundle but the server has no file, which
        // produces a failed download instead of a missing entry.
        if (served) File.WriteAllBytes(Path.Combine(root, url[1..]), newer);
        var server = new FileServer(root);
        server.Start();
        // With two dollar signs, double braces mark the inserted values and single braces are
        // plain JSON. The key "proprity" is spelled as the list uses it.
        string list = $$"""{ "{{url}}": { "version": 2, "md5": "{{Convert.ToHexStringLower(MD5.HashData(newer))}}", "size": {{newer.Length}}, "proprity": 0 } }""";
        _f.Roots.WriteWritable(UpdateFilesWriter.RemoteList, Encoding.UTF8.GetBytes(list));
        ResService service = ResService.Instance;
        // The list has to be in the writable folder before this point, because the service reads
        // it next and is started only afterwards.
        service.OpenInfoDataBase();
        service.LoadRemoteFileList();
        service.Start();
        ClientInfo.res_root = server.BaseUrl;
        ClientInfo.bPlayResDownload = true;
        return server;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bundle_still_to_download_shows_the_dummy_until_the_real_instance_replaces_it_or_for_good(bool served)
    {
        using FileServer server = ServeNewerStone(served);
        string url = Util.GetAssetPath("model/npc/stone");
        ResService service = ResService.Instance;
        try
        {
            ModelObject model = _f.Create(8, EntityType.Item4, "npc/stone");
            // The dummy is there as soon as Create returns, so something can be shown while the
            // download runs. It is kept to check its fate at the end.
            SceneObject dummy = model.GetTransform()!.SceneObject;
            Assert.True(model.IsUsingDummy());
            Assert.StartsWith("model/test/circle", dummy.Name);
            Assert.Contains("ObjectSpawn Asset not found " + url + ", using dummy asset instead !!! scenekey = 8", _f.Log);

            for (int i = 0; i < 400 && _f.CallCount == 0; i++)
            {
                // Both updates are needed: the service moves the download along, and the step
                // turns its result into an instance or a failure. The loop ends with the first
                // callback or after 400 rounds.
                _f.Step();
                service.Update();
                Thread.Sleep(1);
            }
            Assert.Equal(1, _f.CallCount);
            // The outcome depends only on whether the file was there: either the real instance is
            // in place and the factory is Created, or the model stays on the dummy and the factory
            // is back at None.
            Assert.Equal(!served, model.IsUsingDummy());
            Assert.Equal(served, model.IsValid());
            TemplateFactory factory = TemplateFactoryManager.Instance.GetTemplateFactory(model.GetTemplateKey())!;
            Assert.Equal(served ? TemplateFactoryStatus.Created : TemplateFactoryStatus.None, factory.GetStatus());
            _f.Step(3);
            Assert.Equal(1, _f.CallCount);
            // The dummy is destroyed once it has been replaced; after a failed download it is what
            // the model keeps showing.
            Assert.Equal(served, dummy.IsDestroyed);
        }
        finally
        {
            // The download switch and the service are shared between tests, so they are put back
            // even when an assertion fails.
            ClientInfo.bPlayResDownload = false;
            service.OnDestroy();
        }
    }

    [Fact]
    public void A_failed_download_of_a_gone_loading_model_still_frees_the_models_waiting_on_it()
    {
        using FileServer server = ServeNewerStone(served: false);
        try
        {
            ModelObject first = _f.Create(1, EntityType.Item4, "npc/stone"), second = _f.Create(2, EntityType.Item4, "npc/stone");
            // The first model began the download and is destroyed while it runs. The failure must
            // still reach the factory, or the second model would wait forever.
            first.Destroy();
            for (int i = 0; i < 400 && _f.CallCount == 0; i++)
            {
                _f.Step();
                ResService.Instance.Update();
                Thread.Sleep(1);
            }
            // One callback, not two: the destroyed model is no longer told, while the waiting one
            // is released onto the dummy.
            Assert.Equal(1, _f.CallCount);
            Assert.True(second.IsUsingDummy());
            Assert.Equal(TemplateFactoryStatus.None, TemplateFactoryManager.Instance.GetTemplateFactory(second.GetTemplateKey())!.GetStatus());
        }
        finally
        {
            ClientInfo.bPlayResDownload = false;
            ResService.Instance.OnDestroy();
        }
    }
}
