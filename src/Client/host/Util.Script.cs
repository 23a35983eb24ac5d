using Client.Diagnostics;
using Client.Platform;
using Client.Render;
using Client.Scripting;
using Client.UI.Widgets;
using Client.Update;
using Client.World;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Lua;

namespace Client.Host;

/// <summary>
/// The operations of "Util" that exist for the scripts: feature tests, logging, the Lua state
/// and its translator, downloads, photos, videos, occluders, reflections and the wet switch.
/// </summary>
public partial class Util
{
    // Storage that only scripts read and write.
    public static string m_lua_script_path = "";
    public static bool debugUILog;
    public static bool labelShader;
    public static bool fixComponent;

    /// <summary>Names of host functions and capabilities scripts may test for before they use them.</summary>
    private static readonly List<string> s_funcNames =
    [
        "funcName", "SetScreenResolution", "GetLuaObjectCount", "AddPriorResInfo", "GetResLocalLevel", "SetPlaySpeed",
        "Protocal.EncodeSupported", "NewSetBlinkEffect", "RemovePlayOnceFx", "SetBlinkEffectRimLight", "SetMaxUnHandleResNum",
        "SetMaxReqNumPerSecond", "SetSceneResPriority", "GetCircleShadow", "SetSaveTmpDownloadPerReqNum", "SetDownloadNormaThreadNum",
        "SetBackDownloadDiffNumPerFrame", "GetPositionXYZ", "SetCircleShadowPosition", "SetSceneColor", "BackStageKeepHeartbeat",
        "SupportArtFont", "SupportMeshText", "ChangeMaterialAlpha2", "NetManagerSetPaused", "ScreenDistortion", "SetMaterialRenderQueue",
        "GetMeshOffetX", "ScreenDistortionEffect4", "DisableFindPathOverOptimize", "GetTouchPosition", "GetLastTouchIndex",
        "SetUIFollowTargetVisible", "ScreenWaterWaveEffect", "ShowModelBurn", "SetModelRotateSpeed", "ModelPreviewSetModelPositionByEngine",
        "PreloadUIAssetBundle", "UICliper", "InputEventManagerDragEventData", "SoundManagerAudioSourceAdded", "CloseScreenWaterWaveEffect",
        "OtherCameraMotionBlur", "GetEngineVersion", "CharacterShadowSupportOrthoSize", "ImagePickerLoadTexture", "ScreenCameraFadeOut",
        "TweenDoPath", "GetDownloadProgress", "OpenUiSpecialEffect", "OpenUiSpecialEffectSec", "ChangeSorting", "GetMeshOffetY",
        "OnSortingOrderChanged", "GetPlatformTexture", "GetBoneHeight", "SetUIFollowTargetNextEdition", "PrefabResCanLoadAsync",
        "UIRichTextCanLoadAsync", "CameraAddBloom", "MotionBlurScreenEffectSec", "SetScriptFrame", "AsyncLoadTexture", "HideModelUV",
        "Base64StringToTexture", "OpenPlaneReflectionThi", "SetWantsToQuit", "SetUIFollowTargetNextEditionSec",
        "RichTextImageSupportAsyncLoad", "SetWetSetting", "OpenChannelMixer", "OpenPostWaterWave", "DoPhotography", "SavePhotography",
        "DeletePhotography", "ClearPostEffect", "CheckNeedUpdate", "ModelPreviewAddImageAsync", "ModelPreviewAddImageInMiscTexturesAsync",
        "UIViewOnLoadingUICallback", "PredownloadUIPrefabResource", "RapidBlurEffect", "WebyyChargeWithBrowserTool", "OpenPostDofEffect",
        "OpenLut", "SetColourScreenEffect", "OpenAntiAliasing", "SetMaterialRenderQueueOffset", "PlayVideo", "PlayVideoMisc",
        "RayExamineSetRoleTransform", "RayExamineUpdateRay", "OpenScreenWaveEffect", "ClearGoList", "UIVirtualList.isUseCoroutineForInit",
        "SetAntiAliasing", "GetUICanvas", "ShaderManager.SetGlobalModelMipmapBias", "ShaderManager.SetGlobalNormalMipmapBias",
        "GetStandardResolution", "ChangeUvShader",
    ];

    /// <summary>The feature names, in their fixed order (host code reads nothing of it).</summary>
    internal static IReadOnlyList<string> FuncNames => s_funcNames;

    /// <summary>True when the feature-name list holds the name exactly.</summary>
    public static bool IsFunExist(string? name) => name is not null && s_funcNames.Contains(name, StringComparer.Ordinal);

    /// <summary>Logs the format with its arguments at the info level when the flag is set.</summary>
    public static void Iflog(bool flag, string format, params object?[] args)
    {
        if (flag) VuskLog.Log(format, args);
    }

    public static void DoLuaString(string source) => LuaScriptMgr.Instance.DoString(source);

    public static bool ObjectIsExisted(object? obj) => LuaScriptMgr.ObjectExists(obj);

    public static int GetLuaObjectCount() => LuaScriptMgr.GetTranslator(0)?.CountObjects() ?? 0;

    public static int GetLuaNullObjectCount() => LuaScriptMgr.GetTranslator(0)?.CountNullObjects() ?? 0;

    public static void OpenLuaObjectStatistic() => ObjectTranslator.EnableObjectTracking();

    public static void PrintLuaObject() => LuaScriptMgr.GetTranslator(0)?.PrintLuaObject();

    public static void PrintNullObjectName() => LuaScriptMgr.GetTranslator(0)?.PrintNullObjectName();

    /// <summary>The socket support an IDE debugger connects through; this client carries no socket core, so nothing opens.</summary>
    public static void OpenLuaIdeDebuger()
    {
    }

    public static void DoGCCollect() => EngineHooks.DoGCCollect();

    public static void ClearLuaPak() => EngineHooks.ClearLuaPak();

    // ---- downloads ----------------------------------------------------------------------

    public static void DownloadManagerPause() => DownloadManager.Instance.Pause();

    public static void DownloadManagerResume() => DownloadManager.Instance.Resume();

    public static void SetMaxUnHandleResNum(int num) => DownloadManager.Instance.SetMaxUnHandleResNum(num);

    public static void SetMaxReqNumPerSecond(int num) => DownloadManager.Instance.SetMaxReqNumPerSecond(num);

    public static void SetSaveTmpDownloadPerReqNum(int num) => DownloadManager.Instance.SetSaveTmpDownloadPerReqNum(num);

    public static void SetDownloadNormaThreadNum(int num) => ResService.Instance.SetNormalThreadNum(num);

    public static void SetDownloadBackThreadNum(int threadNum, int downloadEveryFrameNum, int downloadCheckNumPerFrame) =>
        ResService.Instance.SetBackThreadNum(threadNum, downloadEveryFrameNum, downloadCheckNumPerFrame);

    public static void SetBackDownloadDiffNumPerFrame(int num) => ResService.Instance.SetBackDownloadDiffNumPerFrame(num);

    public static void UpdateBackDownloadFlag(bool wifiFlag, bool mobileFlag) => ResService.Instance.UpdateBackDownloadFlag(wifiFlag, mobileFlag);

    /// <summary>The total size of the background download list and the size finished so far.</summary>
    [LuaIgnore]
    public static double[] GetDownloadProgress() =>
        [ResService.Instance.GetDownloadedSize(), ResService.Instance.GetDownloadSpeed()];

    /// <summary>Lua: the progress array as a host array object, then its length 2.</summary>
    [LuaRawFunction]
    public static int GetDownloadProgress(nint L)
    {
        LuaStack.CheckArgsCount(L, 0);
        double[] progress = GetDownloadProgress();
        LuaStack.PushObject(L, progress);
        LuaStack.Push(L, progress.Length);
        return 2;
    }

    /// <summary>Queues a background download of one bundle when in-play downloads are on and the file must be downloaded.</summary>
    public static void CheckNeedUpdate(string name, int priority = 1)
    {
        string path = GetAssetPath(name);
        if (!ClientInfo.bPlayResDownload) return;
        if (!AcceptPath(path)) return;
        if (ResService.Instance.IsNeedUpdate(path)) ResService.Instance.AddDownloadRequest(path, priority, null);
    }

    // ---- photos and videos --------------------------------------------------------------

    public static void DoPhotography(RawImage? image) => Photography.Instance.DoPhotography(image, null, Screen.Width, Screen.Height);

    public static void DoPhotography(RawImage? image, Camera? camera) => Photography.Instance.DoPhotography(image, camera, Screen.Width, Screen.Height);

    public static void DoPhotography(RawImage? image, Camera? camera, int width, int height) =>
        Photography.Instance.DoPhotography(image, camera, width, height);

    public static string SavePhotography() => Photography.Instance.SavePhotography();

    public static void DeletePhotography(string? name) => Photography.Instance.DeletePhotography(name);

    /// <summary>Plays the packaged video (through the bundle name map) on the object; true even when no such file exists.</summary>
    public static bool PlayVideo(SceneObject obj, string url, bool sound = false, bool loop = true)
    {
        string path = GetReadOnlyPath(url, true);
        VideoBehaviour video = obj.AddComponent<VideoBehaviour>();
        video.videoUrl = path;
        video.audioSound = sound;
        video.loopPlay = loop;
        return true;
    }

    public static bool PlayVideoMisc(SceneObject obj, string url, bool sound = false, bool loop = true) => PlayVideo(obj, url, sound, loop);

    // ---- scene components ---------------------------------------------------------------

    public static void RayExamineSetRoleTransform(Transform? role, int layerMask)
    {
        RayExamine? examine = MainCameraExamine(add: true);
        if (examine is null) return;
        examine.SetRoleTransform(role);
        examine.SetLayerMask(layerMask);
    }

    public static void RayExamineUpdateRay() => MainCameraExamine(add: true)?.UpdateRay();

    public static void ClearGoList() => MainCameraExamine(add: false)?.ClearGoList();

    private static RayExamine? MainCameraExamine(bool add)
    {
        Camera? camera = Camera.Main;
        if (camera is null) return null;
        SceneObject so = camera.SceneObject;
        return add ? so.GetOrAddComponent<RayExamine>() : so.GetComponent<RayExamine>();
    }

    /// <summary>On: the named object's material receives the reflection of the given size; off: an existing reflection stops.</summary>
    public static void OpenPlaneReflection(bool flag, int textureSize, string materialObjectName)
    {
        PlaneReflection? reflection = PlaneReflection.GetPlaneReflection();
        if (reflection is null) return;
        if (!flag)
        {
            reflection.ChangeState(false);
            return;
        }
        reflection.AddMaterial(materialObjectName);
        reflection.ChangeTextureSize(textureSize);
        reflection.ChangeState(true);
    }

    public static void SetWetSetting(bool flag) => HPO.GetInstance().wetSwitch = flag;
}
