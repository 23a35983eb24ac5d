using System.Text;
using Engine.Core;

namespace Client.Host;

/// <summary>
/// Shared constants of every subsystem. Scripts may overwrite the fields at run time; host code
/// only reads them (apart from the shared builders and the host's immediate cache clear).
/// Field order is the declaration order the scripts and the binding expect.
/// </summary>
public class CommonConst
{
    // Camera depths (not visible to scripts).
    public static int BaseCameraDepth = 0;
    public static int PlaneShadowCameraDepth = BaseCameraDepth + 1;

    // Engine layer ids, looked up by name once.
    public static int DefaultLayer = LayerId("Default");
    public static int UILowestLayer = LayerId("UILowest");
    public static int UIBottomLayer = LayerId("UIBottom");
    public static int UINormalLayer = LayerId("UI");
    public static int UITopLayer = LayerId("UITop");
    public static int UIFullScreenLayer = LayerId("UIFullScreen");
    public static int UIHighestLayer = LayerId("UIHighest");
    public static int UIPopupLayer = LayerId("UIPopup");
    public static int UILoadingLayer = LayerId("UILoading");
    public static int UITipsLayer = LayerId("UITips");
    public static int TerrainLayer = LayerId("Terrain");
    public static int UserLayer = LayerId("User");
    public static int PlayerLayer = LayerId("Player");
    public static int MonsterLayer = LayerId("Monster");
    public static int NpcLayer = LayerId("NPC");
    public static int ItemLayer = LayerId("ItemObject");
    public static int AvatarLayer = LayerId("Avatar");
    public static int EffectLayer = LayerId("Effect");
    public static int AttachEffectLayer = LayerId("AttachEffect");
    public static int SceneEffectLayer = LayerId("SceneEffect");
    public static int SceneObjHuge = -1;
    public static int AirWallLayer = LayerId("AirWall");
    public static int UI3DLayer = LayerId("UI_3D");
    public static int SceneObjSmall = LayerId("SceneObjSmall");
    public static int SceneObjLarge = LayerId("SceneObjLarge");
    public static int WaterLayer = LayerId("Water");
    public static int FightingHideEffectLayer = LayerId("FightingHideEffect");

    // Cache times (seconds of real time) and counts.
    public static float TemplateFactoryCacheTime = 60f;
    public static float FactorySubTimeAfterChangeScene = 10f;
    public static float ModelResSubTimeAfterChangeScene = 5f;
    public static float ModelResCacheTime = 60f;
    public static float MainRoleResExtraCacheTime = 120f;
    public static float PlayerResExtraCacheTime = 90f;
    public static float PetResExtraCacheTime = 40f;
    public static float MountResExtraCacheTime = 60f;
    public static float WingResExtraCacheTime = 60f;
    public static int TemplateFactoryWarningCount = 3;
    public static float SceneTileResCacheTime = 30f;
    public static float SceneTileResCheckTime = 5f;
    public static float UI3DResCacheTime = 900f;
    public static int SceneTileResMaxCacheCnt = 50;
    public static int SceneTileResMinCacheCnt = 25;
    public static int SceneConfigMinCachecCnt = 8;
    public static float SceneConfigCacheTime = 1200f;
    public static float SceneConfigCheckTime = 600f;
    public static int MaxSceneletReleaseOneFrame = 4;
    public static int MaxGameObjectReleaseOneFrame = 4;
    public static int MaxUIAssetBundleCacheTime = 60;

    // Shared scratch builders. StringBuffer and TmpDownloadStringBuffer each belong to one thread
    // (main thread, temporary-download writer); LogStringBuffer is used only under the log's lock.
    // Scripts may replace them, never with nil: their host users take them without a check.
    public static StringBuilder StringBuffer
    {
        get => s_stringBuffer;
        set => s_stringBuffer = value ?? throw new ArgumentNullException(nameof(StringBuffer), "CommonConst.StringBuffer cannot be nil");
    }

    public static StringBuilder LogStringBuffer
    {
        get => s_logStringBuffer;
        set => s_logStringBuffer = value ?? throw new ArgumentNullException(nameof(LogStringBuffer), "CommonConst.LogStringBuffer cannot be nil");
    }

    public static StringBuilder TmpDownloadStringBuffer
    {
        get => s_tmpDownloadStringBuffer;
        set => s_tmpDownloadStringBuffer = value ?? throw new ArgumentNullException(nameof(TmpDownloadStringBuffer), "CommonConst.TmpDownloadStringBuffer cannot be nil");
    }

    private static StringBuilder s_stringBuffer = new(400);
    private static StringBuilder s_logStringBuffer = new(400);
    private static StringBuilder s_tmpDownloadStringBuffer = new(400);

    // Ladder of plane heights; derived once, later changes of the first two do not propagate.
    public static int StartHeight = -200;
    public static int deltaHeight = 20;
    public static int BackGroundHeight_1 = StartHeight + deltaHeight;
    public static int BackGroundHeight_2 = deltaHeight + BackGroundHeight_1;
    public static int WaterShowHeight = deltaHeight + BackGroundHeight_2;
    public static int TerrainHeight = deltaHeight + WaterShowHeight;
    public static int WaterHeight = deltaHeight + TerrainHeight;
    public static int ShadowHeight = deltaHeight + WaterHeight;
    public static int TerrainEffectHeight_1 = deltaHeight + ShadowHeight;
    public static int TerrainEffectHeight_2 = deltaHeight + TerrainEffectHeight_1;

    // Loading, image-format and diagnostic switches.
    public static int BatchCallBackCntEachFrame = 1;
    public static int MaxConcurrentWWWCnt = 3;
    public static bool UseWWWLoadAssetBundle = false;
    public static int AutoHandleUnLoadUnusedAssetTime = 3000;
    public static bool ForceEffectTextureShare = true;
    public static int TextureDecodeInThreadSizeThreshold = 129;
    public static bool Scene2dUseWebp = true;
    public static bool EffectUseWebp = true;
    public static bool UIUseWebp = true;
    public static bool ModelUseWebp = true;
    public static bool EnableStatDebugInfo = false;
    public static bool OpenFPSPanel = false;
    public static string[] ModelBindBone
    {
        get => s_modelBindBone;
        set => s_modelBindBone = value ?? throw new ArgumentNullException(nameof(ModelBindBone), "CommonConst.ModelBindBone cannot be nil");
    }

    private static string[] s_modelBindBone = ["Bip_Spine1", "Bip_L_Hand", "Bip_R_Hand", "wing", "pf"];
    public static int BackGDownloadCntPerF = 10;
    public static bool Use2DHeadLight = false;
    public static bool CheckAvatarLeak = false;
    public static bool OpenAsyncLoadAnimation = true;

    /// <summary>The engine's index of a layer name, -1 when its layer table lacks the name.</summary>
    private static int LayerId(string name) => LayerMask.NameToLayer(name);
}
