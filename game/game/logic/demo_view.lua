-- What the demo views share: finding a part by path and opening a view on a UI layer.
local DemoView = {}

function DemoView.Find(root, path, class)
    return UI.UIComUtil.FindObject(root.Transform, path):GetComponent(class.GetClassType())
end

-- Opens the template through the UI manager, puts it on the layer and hands its object to bind.
function DemoView.Open(assetPath, layer, bind)
    local mgr = UI.UIManager.Instance
    local view = { isRootUI = true, isStaticUI = false, isNeedCache = false, assetPath = assetPath }
    function view._OnLoadedUI()
        UIObjUtil.SetParent(view.scenelet, mgr:GetUILayerParentNode(layer))
        mgr:InitRootUI(view.uiView, layer)
        UIObjUtil.SetActive(view.scenelet, true)
        bind(view.scenelet)
    end
    mgr:OpenUI(view)
end

return DemoView
