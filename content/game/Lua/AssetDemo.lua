-- Asset demo: loads demo assets through the script manager's asset services, logs what arrives and gives
-- every reference back. AssetDemo.Run() starts it; AssetDemo.finished turns true when all have answered.
AssetDemo = AssetDemo or {}

local paths = {
  "Config/DemoText",                                          -- text, bundle config/text.asset
  "UI/Textures/Common/logo",                                  -- texture, bundle ui/tex_common.asset
  "UI/Music/Music_Sound/Sound_TongYong/tongyong_01_anniu_01", -- the click sound, bundle sound/ui.asset
  "Prefabs/Common/MusicWavList",                              -- the sound player template
  "Prefabs/UI/Demo/DemoPanel",                                -- a template whose bundle has three dependencies
  "UI/Icons/icon_gem",                                        -- a bundle split by hash
}

function AssetDemo.Run()
  local mgr = LuaManager.Instance
  AssetDemo.answers, AssetDemo.finished = {}, false
  local waiting = #paths
  for _, path in ipairs(paths) do
    mgr:BundleLoadAsync(path, function(asset)
      AssetDemo.answers[path] = asset ~= nil
      Util.Log("AssetDemo: " .. path .. (asset ~= nil and " loaded" or " missing"))
      waiting = waiting - 1
      if waiting == 0 then
        for _, p in ipairs(paths) do mgr:BundleDelete(p) end
        AssetDemo.finished = true
        Util.Log("AssetDemo: all answered, references given back")
      end
    end)
  end
  mgr:BundleLoadSync("Config/DemoData", function(data)
    AssetDemo.syncLoaded = data ~= nil
    Util.Log("AssetDemo: Config/DemoData loaded within the call")
  end)
  mgr:BundleDelete("Config/DemoData")
  AssetDemo.exists = mgr:IsBundleExsit("Prefabs/Common/MusicWavList")
end

return AssetDemo
