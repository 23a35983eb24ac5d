using System.Numerics;
using Client.UI.Framework;
using Engine.Core;
using Engine.UI;

namespace UI;

/// <summary>An item object of a virtual list: shows one cell, or is parked (index -1, hidden, named "Dispose").</summary>
public class UIVirtualLisItem : Behaviour, IPointerClickHandler
{
    internal const string ParkedName = "Dispose";

    private int index;
    internal int previousIndex;
    private UIVirtualList? warpContent;

    public UIVirtualList WarpContent { set => warpContent = value; }

    internal UIVirtualList? Owner => warpContent;

    /// <summary>
    /// The cell shown. Setting it names the object by the index; -1 parks it (hidden, "Dispose",
    /// Lua told through onDisposeItem); a cell index shows it and asks Lua to fill it.
    /// </summary>
    public int Index
    {
        get => index;
        set
        {
            if (value == -1) previousIndex = index;
            index = value;
            SceneObject so = SceneObject;
            UIObjUtil.SetName(so, value == -1 ? ParkedName : IndexNames.Get(value));
            UIVirtualList? owner = warpContent;
            if (value == -1)
            {
                // Parked items go to the list's own parking place, in the content's space.
                if (owner.IsAlive()) Transform.LocalPosition = owner!.GetLocalPositionByIndex(-1);
                if (owner.IsAlive()) owner!.HideParked(this);
                else UIObjUtil.SetActive(so, false);
                if (owner.IsAlive() && so.IsAlive()) UIVirtualList.CallLua(owner!.onDisposeItem, so, previousIndex, nameof(UIVirtualList.onDisposeItem));
            }
            if (owner.IsAlive() && owner!.onInitializeItem is { IsAlive: true } && value >= 0 && so.IsAlive())
            {
                owner.KeepShown(this);
                UIObjUtil.SetActive(so, true);
                UIVirtualList.CallLua(owner.onInitializeItem, so, value, nameof(UIVirtualList.onInitializeItem));
            }
        }
    }

    public void SetItemPosition(Vector3 position) => Transform.LocalPosition = position;

    public void OnPointerClick(PointerEventData eventData)
    {
        UIVirtualList? owner = warpContent;
        if (!owner.IsAlive() || owner!.onClickItem is not { IsAlive: true } fn || index < 0) return;
        SceneObject? previous = owner.pre_click_go.IsAlive() ? owner.pre_click_go : null;
        int previousClick = previous is not null ? owner.pre_click_index : -1;
        try
        {
            nint L = fn.BeginPCall();
            Lua.LuaStack.Push(L, index);
            Lua.LuaStack.PushObject(L, SceneObject);
            Lua.LuaStack.Push(L, previousClick);
            Lua.LuaStack.PushObject(L, previous);
            fn.PCall();
            fn.EndPCall();
        }
        catch (Lua.LuaException ex)
        {
            UIVirtualList.ReportCallbackError(nameof(UIVirtualList.onClickItem), ex);
        }
        owner.pre_click_go = SceneObject;
        owner.pre_click_index = index;
    }

    protected override void OnDestroy() => warpContent = null;
}

/// <summary>Item names by index, made once and shared by every list: "00" … "09", then the decimal number.</summary>
internal static class IndexNames
{
    private const int Cached = 1 << 17;
    private static string[] s_names = new string[256];
    public static string Get(int index)
    {
        if (index < 0 || index >= Cached) return Format(index);
        string[] names = s_names;
        if (index >= names.Length)
        {
            Array.Resize(ref names, System.Math.Min(Cached, System.Math.Max(index + 1, names.Length * 2)));
            s_names = names;
        }
        return names[index] ??= Format(index);
    }

    private static string Format(int index) =>
        index < 10 ? "0" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
