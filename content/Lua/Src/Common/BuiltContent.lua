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

return BuiltContent
