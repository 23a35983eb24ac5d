using Engine.Backend;
using Engine.Core;
using Engine.Math;
using Engine.Rendering;

namespace Client.Diagnostics;

/// <summary>
/// Switches the camera of its object to an overdraw view: every object drawn with the shader
/// "Custom/Overdraw" on black, without fog. Enabling enters the view, disabling restores the
/// camera state saved when the component was created, and <see cref="ChangeMode"/> toggles.
/// </summary>
public sealed class DebugOverdrawMode : Behaviour
{
    public const string OverdrawShaderName = "Custom/Overdraw";

    /// <summary>The overdraw shader; may be assigned, otherwise looked up by name.</summary>
    public Shader? m_OverdrawShader;

    private Camera? mCamera;
    private bool mSavedFog;
    private CameraClearFlags mSavedClearFlags;
    private Color mSavedBackground;
    private bool mActive;
    private bool mPrepared;

    public bool IsActive => mActive;

    protected override void Awake()
    {
        mCamera = GetComponent<Camera>();
        SaveCameraState();
    }

    protected override void OnEnable()
    {
        m_OverdrawShader ??= DiagnosticsGui.FindShader(OverdrawShaderName);
        if (m_OverdrawShader is not null && mCamera.IsAlive()) ApplyOverdraw();
    }

    protected override void OnDisable()
    {
        if (mCamera.IsAlive()) RestoreCameraState();
    }

    /// <summary>Toggles the view; needs the shader and the camera, otherwise nothing changes.</summary>
    public void ChangeMode()
    {
        if (mActive)
        {
            if (mCamera.IsAlive()) RestoreCameraState();
            mActive = false;
            return;
        }
        if (!mPrepared)
        {
            mCamera = GetComponent<Camera>();
            SaveCameraState();
            m_OverdrawShader = DiagnosticsGui.FindShader(OverdrawShaderName);
            mPrepared = true;
        }
        if (m_OverdrawShader is null || !mCamera.IsAlive()) return;
        ApplyOverdraw();
    }

    private void ApplyOverdraw()
    {
        RenderSettings.Fog = false;
        mCamera!.ClearFlags = CameraClearFlags.SolidColor;
        mCamera.BackgroundColor = Color.black;
        mCamera.SetReplacementShader(m_OverdrawShader, "");
        mActive = true;
    }

    private void SaveCameraState()
    {
        mSavedFog = RenderSettings.Fog;
        if (!mCamera.IsAlive()) return;
        mSavedClearFlags = mCamera!.ClearFlags;
        mSavedBackground = mCamera.BackgroundColor;
    }

    private void RestoreCameraState()
    {
        RenderSettings.Fog = mSavedFog;
        mCamera!.ResetReplacementShader();
        mCamera!.BackgroundColor = mSavedBackground;
        mCamera.ClearFlags = mSavedClearFlags;
    }
}
