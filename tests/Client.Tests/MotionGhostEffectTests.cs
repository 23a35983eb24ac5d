/*
 * Exercises the motion trail effect of the main camera: texture size, its own ghost camera, the
 * support check, the blits of a frame, the delayed switch-off and the Lua calls. Tests add the
 * component with Added, usually pass settings with SetArg, start it with Open and step time with
 * _f.Frame. They then read the effect's fields, the log, or the blits recorded by the fixture's
 * backend, which are cleared first where only later ones should count.
 */
using System.Numerics;
using Client.Model;
using Client.Model.Render;
using Client.Render;
using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;
using Engine.Runtime;

namespace Client.Tests;

public sealed class MotionGhostEffectTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the size test swaps in a fixture with another screen; Dispose then
    /// releases whichever one is current.
    /// </summary>
    private ModelAidsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private MotionGhost Added() => _f.Main.SceneObject.AddComponent<MotionGhost>();

    /// <summary>
    /// The rows fit a longer side divided by the scale, then snapped: 1920 / 2 = 960 gives 512,
    /// 1280 / 8 = 160 gives 256 and 2560 / 1 gives 1024. The shorter side follows the aspect, as in
    /// 512 * 1080 / 1920 = 288.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2, 512, 288)]
    [InlineData(1080, 1920, 2, 288, 512)]
    [InlineData(1280, 720, 8, 256, 144)]
    [InlineData(2560, 1440, 1, 1024, 576)]
    [InlineData(1000, 1000, 1, 512, 512)]
    public void The_trail_size_snaps_the_longer_side_and_keeps_the_screen_aspect(int width, int height, int scale, int w, int h)
    {
        // The field initializer has already built a fixture with the default screen, so it is
        // released before the sized one takes its place.
        _f.Dispose();
        _f = new ModelAidsFixture(width, height);
        MotionGhost ghost = Added();
        ghost.SetArg(null, new Color(1f, 1f, 1f, 1f), 0.15f, scale, 0.97f, 2f);
        ghost.Open();
        Assert.Equal((w, h), (ghost.mTextureWidth, ghost.mTextureHeight));
        Assert.Equal((w, h), (ghost.mAccumTexture!.Width, ghost.mAccumTexture.Height));
        Assert.Contains($"Motion Ghost RenderTexture size width = {w}, height = {h}", _f.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void Creation_makes_a_disabled_effect_with_a_ghost_camera_of_the_user_layer()
    {
        _f.Main.Depth = 5f;
        MotionGhost ghost = Added();
        Assert.True(ghost.mIsSupported);
        Assert.False(ghost.Enabled);
        Camera cam = ghost.mGhostCamera!;
        Assert.Equal(MotionGhost.CameraObjectName, cam.SceneObject.Name);
        // The depth 4 is the main camera's 5, set above, less one; the tuple also pins the mask to
        // the single user layer bit.
        Assert.Equal((1 << Client.Host.CommonConst.UserLayer, 4f, CameraClearFlags.SolidColor), (cam.CullingMask, cam.Depth, cam.ClearFlags));
        Assert.Equal(90f, cam.Transform.EulerAngles.X, 3);
        // The effect owns its camera: destroying the component has to take the camera with it.
        EngineObject.DestroyImmediate(ghost);
        Assert.False(cam.IsAlive());
    }

    [Fact]
    public void Without_image_effects_the_effect_warns_and_stays_off()
    {
        // A static switch, so it reaches beyond this fixture and has to be true again for tests
        // that expect the effect to run.
        HardWareQuality.supportImageEffects = false;
        MotionGhost ghost = Added();
        ghost.Open();
        Assert.False(ghost.Enabled);
        Assert.Null(ghost.mAccumTexture);
        Assert.Contains(MotionGhost.UnsupportedWarning, _f.Log, StringComparison.Ordinal);
        HardWareQuality.supportImageEffects = true;
    }

    [Fact]
    public void Opening_twice_keeps_the_textures_and_clears_them_again()
    {
        MotionGhost ghost = Added();
        ghost.Open();
        RenderTexture accum = ghost.mAccumTexture!;
        // Drops the blits of the first Open so that the check below sees the second one alone.
        _f.Backend.ClearBlits();
        ghost.Open();
        Assert.Same(accum, ghost.mAccumTexture);
        RenderTexture?[] own = [ghost.mSnapshotTexture, ghost.mAccumTexture, ghost.mPreviousTexture];
        // A blit without a source but with the ghost shader is a clear. The sequences are compared
        // in order, so this also pins snapshot, accumulation, previous.
        Assert.Equal(own, _f.Backend.Blits.Where(b => b.Source is null && b.Material?.Shader.Name == MotionGhost.ShaderName).Select(b => b.Destination));
        Assert.Same(ghost.mPreviousTexture, ghost.mMotionGhostMaterial!.GetRenderTexture("_PreviousTex"));
    }

    [Fact]
    public void The_ghost_camera_samples_once_per_interval_and_the_trail_blends_black_between()
    {
        MotionGhost ghost = Added();
        ghost.SetArg(null, new Color(1f, 1f, 1f, 1f), 0.05f, 2, 0.9f, 2f);
        ghost.Open();
        var snapshots = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            _f.Backend.ClearBlits();
            _f.Frame(1, 0.02);
            // Single throws unless the frame made exactly one pass 0 blit with this shader;
            // clearing the blits at the top of the loop keeps the count to one frame.
            BlitDraw blend = _f.Backend.Blits.Single(b => b.Pass == 0 && b.Material?.Shader.Name == MotionGhost.ShaderName);
            // True for a frame that blends in a fresh sample, false for one that blends another
            // source between samples.
            snapshots.Add(ReferenceEquals(blend.Source, ghost.mSnapshotTexture));
            Assert.Contains(_f.Backend.Blits, b => b.Pass == 1 && b.Destination is null);
        }
        // 0.05 s at 0.02 s a frame: the timer passes the interval on every fourth frame.
        Assert.True(snapshots.Count(s => s) is >= 2 and <= 4, string.Join(",", snapshots));
        // Fails only if the last frame blended the snapshot and the ghost camera is still on; a
        // last frame without a snapshot passes either way.
        Assert.False(ghost.mGhostCamera!.Enabled && snapshots[^1]);
    }

    [Fact]
    public void After_closing_the_effect_switches_off_after_the_delay_and_gives_its_textures_back()
    {
        MotionGhost ghost = Added();
        ghost.SetArg(null, new Color(1f, 1f, 1f, 1f), 0.15f, 2, 0.97f, 0.5f);
        ghost.Open();
        // Counted after Open, so the effect's three textures are included; that is why 3 is
        // subtracted once it has switched off.
        int inUse = RenderTexture.TemporaryCounts.InUse;
        ghost.Close();
        // 20 frames of 0.02 s make 0.4 s, still under the 0.5 s delay; the 10 frames further down
        // bring it to 0.6 s.
        _f.Frame(20, 0.02);
        Assert.True(ghost.Enabled);
        _f.Frame(10, 0.02);
        Assert.False(ghost.Enabled);
        Assert.Null(ghost.mAccumTexture);
        Assert.Equal(inUse - 3, RenderTexture.TemporaryCounts.InUse);
        // Reopening must take exactly three textures again, or the count would drift with every
        // open and close.
        ghost.Open();
        Assert.Equal(inUse, RenderTexture.TemporaryCounts.InUse);
    }

    [Fact]
    public void The_camera_shift_is_measured_on_screen_while_an_owner_is_set()
    {
        ModelObject owner = _f.Models.Ready(1);
        _f.Main.Transform.Position = new Vector3(0f, 0f, -10f);
        MotionGhost ghost = Added();
        ghost.SetArg(owner, new Color(1f, 1f, 1f, 1f), 0.15f, 2, 0.97f, 2f);
        ghost.Open();
        _f.Frame();
        // Plants a previous position one unit to the right and ten ahead, so the next frame has a
        // known sideways shift to turn into a positive screen offset.
        ghost.mPrevCameraPos = ghost.mGhostCameraTransform!.Position + new Vector3(1f, 0f, 10f);
        _f.Frame();
        float x = ghost.mMotionGhostMaterial!.GetFloat("_CameraXOffset");
        Assert.True(x > 0f);
        // The frame stores the current position afterwards, so the next shift is measured from
        // there.
        Assert.Equal(ghost.mGhostCameraTransform.Position, ghost.mPrevCameraPos);
    }

    [Fact]
    public void Lua_sets_the_arguments_opens_closes_and_switches_the_effect_off()
    {
        ModelObject owner = _f.Models.Ready(1);
        _f.Lua.State.SetGlobal("owner", owner);
        _f.Lua.State.SetGlobal("cam", _f.Main.SceneObject);
        object?[] r = _f.Lua.Run("""
            local g = cam:AddComponent(MotionGhost.GetClassType())
            g:SetArg(owner, Color.New(1, 0, 0, 1), 0.1, 4.9, 0.9, 1)
            g:Open()
            local on = g.Enabled
            g:Close()
            g:SetDisable()
            return on, g.Enabled
            """);
        Assert.Equal([true, false], r);
        MotionGhost ghost = _f.Main.SceneObject.GetComponent<MotionGhost>()!;
        // The script's scale of 4.9 arrives as the whole number 4. SetDisable has dropped the
        // textures and the owner at once, without waiting for the closing delay of 1.
        Assert.Equal((4, 0.9f, false), (ghost.mTextureScale, ghost.mFalloffFactor, ghost.mTexturesCreated));
        Assert.Null(ghost.mOwner);
        // The count of 2 in the message includes the object before the colon as well as the owner.
        Assert.Contains("no overload for method takes '2' argument", _f.Lua.PcallError("cam:GetComponent(MotionGhost.GetClassType()):SetArg(owner)"), StringComparison.Ordinal);
    }
}
