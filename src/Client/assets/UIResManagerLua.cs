using Client.Scripting;
using Engine.UI;
using Lua;

namespace UI;

/// <summary>The sprite getters of "UIResManager" that answer two results: the sprite and the key to give back (or nil).</summary>
public static class UIResManagerLua
{
    [LuaRawFunction]
    public static int GetOrLoadSprite(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 3);
        UIResManager manager = Self(L);
        Sprite? sprite = manager.GetOrLoadSprite(LuaStack.CheckString(L, 2) ?? "", LuaStack.CheckString(L, 3) ?? "", out string? key);
        return Push(L, sprite, key);
    }

    [LuaRawFunction]
    public static int GetOrLoadSpriteAsync(nint L)
    {
        LuaScriptMgr.VerifyArgCount(L, 4);
        UIResManager manager = Self(L);
        LuaFunction? function = LuaStack.CheckLuaFunction(L, 4);
        Action<UIViewLoadInfo>? callback = function is null ? null : request => function.Call(request);
        Sprite? sprite = manager.GetOrLoadSpriteAsync(LuaStack.CheckString(L, 2) ?? "", LuaStack.CheckString(L, 3) ?? "", callback, out string? key);
        return Push(L, sprite, key);
    }

    private static UIResManager Self(nint L) =>
        LuaStack.CheckObject<UIResManager>(L, 1, "UIResManager") ?? throw new LuaException("UIResManager expected, got nil");

    private static int Push(nint L, Sprite? sprite, string? key)
    {
        LuaStack.PushObject(L, sprite);
        LuaStack.Push(L, key);
        return 2;
    }
}
