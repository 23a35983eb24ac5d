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
    public void The_height_ladder_climbs_one_step_per_layer_from_its_start()
    {
        // Each height is set from the one before it; a field initialised out of order breaks the ladder.
        int[] ladder =
        [
            CommonConst.StartHeight, CommonConst.BackGroundHeight_1, CommonConst.BackGroundHeight_2,
            CommonConst.WaterShowHeight, CommonConst.TerrainHeight, CommonConst.WaterHeight, CommonConst.ShadowHeight,
            CommonConst.TerrainEffectHeight_1, CommonConst.TerrainEffectHeight_2,
        ];
        Assert.True(CommonConst.deltaHeight > 0);
        Assert.Equal(Enumerable.Range(0, ladder.Length).Select(i => CommonConst.StartHeight + i * CommonConst.deltaHeight), ladder);
        Assert.True(CommonConst.TerrainEffectHeight_2 < 0, "the whole ladder lies below the ground");
    }
}
