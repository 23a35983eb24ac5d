-- What the demo views share: finding a part by path, and opening and closing a view on a UI layer.
local DemoView = {}

function DemoView.Find(root, path, class)
    return UI.UIComUtil.FindObject(root.Transform, path):GetComponent(class.GetClassType())
end

-- Opens the template through the UI manager, puts it on the layer and hands its object to bind;
-- returns the view's table, for DemoView.Close.
function DemoView.Open(assetPath, layer, bind)
    local mgr = UI.UIManager.Instance
    local view = { isRootUI = true, isStaticUI = false, isNeedCache = false, assetPath = assetPath }
    function view._OnLoadedUI()
        -- Closed while its template was still on the way: it goes as soon as it is there.
        if view.closed then
            mgr:CloseUI(view.uiView)
            return
        end
        UIObjUtil.SetParent(view.scenelet, mgr:GetUILayerParentNode(layer))
        mgr:InitRootUI(view.uiView, layer)
        UIObjUtil.SetActive(view.scenelet, true)
        bind(view.scenelet)
    end
    mgr:OpenUI(view)
    return view
end

-- Closes a view DemoView.Open opened (one still loading closes as well): its objects go with it.
function DemoView.Close(view)
    if view == nil then return end
    view.closed = true
    if view.uiView ~= nil then UI.UIManager.Instance:CloseUI(view.uiView) end
end

return DemoView
