-- Whether ContentTool built this content (sounds made from their recipe, tile maps read in with their CSV
-- layers, tiles painted): content run straight from its source folder, as some tests run it, has only the
-- recipes, and the game then goes without sound and tiles instead of logging failed loads.
local E = CS.EmberMarch.Engine
local C = CS.EmberMarch.Client

local BuiltContent = {}

function BuiltContent.Yes()
  if BuiltContent.built == nil then
    if C.ResourceConfig.IsBundleScheme then
      local bundles = C.AssetBundleManager.Instance.Dependencies
      BuiltContent.built = bundles ~= nil and bundles:ContainsKey("audio")
    else
      -- a clip only the build makes; a missing built-in resource loads as nil without a word
      BuiltContent.built = E.Resources.Load("Audio/click") ~= nil
    end
  end
  return BuiltContent.built
end

-- Loads an asset of the built content and calls fn(asset) once it is loaded: when the load is through, or at
-- once when it was loaded before (the resource manager then hands back the finished request and calls
-- nothing). fn(nil) when there is nothing to load.
function BuiltContent.Load(path, fn)
  local request, done = nil, false
  local function finish()
    if done or request == nil then return end
    done = true
    fn(request.MainObj)
  end
  request = C.ResourceManager.Instance:LoadAssetAsync(path, finish)
  if request == nil then fn(nil) return end
  if request.HasResult then finish() end
end

return BuiltContent
