using Client.Host;
using Engine.Core;

namespace Client.Tests;

public sealed class CommonConstTests
{
    [Fact]
    public void Layer_ids_come_from_the_engine_table_and_SceneObjHuge_is_absent()
    {
        Assert.Equal(-1, CommonConst.SceneObjHuge);
        (int Field, string Name)[] layers =
        [
            (CommonConst.DefaultLayer, "Default"), (CommonConst.UILowestLayer, "UILowest"), (CommonConst.UIBottomLayer, "UIBottom"),
            (CommonConst.UINormalLayer, "UI"), (CommonConst.UITopLayer, "UITop"), (CommonConst.UIFullScreenLayer, "UIFullScreen"),
            (CommonConst.UIHighestLayer, "UIHighest"), (CommonConst.UIPopupLayer, "UIPopup"), (CommonConst.UILoadingLayer, "UILoading"),
            (CommonConst.UITipsLayer, "UITips"), (CommonConst.TerrainLayer, "Terrain"), (CommonConst.UserLayer, "User"),
            (CommonConst.PlayerLayer, "Player"), (CommonConst.MonsterLayer, "Monster"), (CommonConst.NpcLayer, "NPC"),
            (CommonConst.ItemLayer, "ItemObject"), (CommonConst.AvatarLayer, "Avatar"), (CommonConst.EffectLayer, "Effect"),
            (CommonConst.AttachEffectLayer, "AttachEffect"), (CommonConst.SceneEffectLayer, "SceneEffect"),
            (CommonConst.AirWallLayer, "AirWall"), (CommonConst.UI3DLayer, "UI_3D"), (CommonConst.SceneObjSmall, "SceneObjSmall"),
            (CommonConst.SceneObjLarge, "SceneObjLarge"), (CommonConst.WaterLayer, "Water"),
            (CommonConst.FightingHideEffectLayer, "FightingHideEffect"),
        ];
        Assert.All(layers, l =>
        {
            Assert.True(l.Field >= 0, l.Name);
            Assert.Equal(LayerMask.NameToLayer(l.Name), l.Field);
        });
    }

    [Fact]
    public void Height_ladder_and_bound_bones_have_their_initial_values()
    {
        Assert.Equal(
            [-200, 20, -180, -160, -140, -120, -100, -80, -60, -40],
            [
                CommonConst.StartHeight, CommonConst.deltaHeight, CommonConst.BackGroundHeight_1, CommonConst.BackGroundHeight_2,
                CommonConst.WaterShowHeight, CommonConst.TerrainHeight, CommonConst.WaterHeight, CommonConst.ShadowHeight,
                CommonConst.TerrainEffectHeight_1, CommonConst.TerrainEffectHeight_2,
            ]);
        Assert.Equal(["Bip_Spine1", "Bip_L_Hand", "Bip_R_Hand", "wing", "pf"], CommonConst.ModelBindBone);
        Assert.Equal(1, CommonConst.PlaneShadowCameraDepth);
    }
}
