using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ToggleTests : UITest
{
    [Fact]
    public void A_group_keeps_exactly_one_toggle_on_and_a_click_switches_with_one_event()
    {
        ToggleGroup group = Add<ToggleGroup>(Root.SceneObject, "group", new Vector2(10, 10));
        var toggles = new List<Toggle>();
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Toggle t = Add<Image>(Root.SceneObject, $"t{i}", new Vector2(40, 40), new Vector2(i * 100, 0)).SceneObject.AddComponent<Toggle>();
            t.graphic = Add<Image>(t.SceneObject, "check", new Vector2(20, 20));
            t.group = group;
            int n = i;
            t.onValueChanged.AddListener(v => events.Add($"{n}:{v}"));
            toggles.Add(t);
        }
        toggles[0].isOn = true;
        Frame();
        events.Clear();

        Press(new Vector2(740, 360));
        Release(new Vector2(740, 360));
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        Assert.Equal(["0:False", "1:True"], events);
        Assert.Equal([false, true, false], toggles.Select(t => t.graphic!.Enabled));

        // Switching the only one off is refused unless the group allows it.
        toggles[1].isOn = false;
        Assert.True(toggles[1].isOn);
        group.allowSwitchOff = true;
        toggles[1].isOn = false;
        Assert.False(group.AnyTogglesOn());

        toggles[2].interactable = false;
        Press(new Vector2(840, 360));
        Release(new Vector2(840, 360));
        Assert.False(toggles[2].isOn);
    }
}
