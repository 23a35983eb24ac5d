using Lua;

namespace Client.Model.Render;

/// <summary>
/// The alpha fade a model starts on its instance: the effects' fade-out component, found by its
/// registered name "FadeOutObject", takes the model, the two alphas, the duration and the callback.
/// </summary>
public interface IModelFadeOut
{
    void SetArg(ModelObject? model, float beginAlpha, float endAlpha, float duration, LuaFunction? callback);
}
