-- The icon atlas ContentTool rasterises from SpriteAtlas/icons/icons.iconart (icons of open sets, or plain
-- shapes when the sets were not fetched). Icons.With(fn) hands the atlas to fn at once when it is loaded,
-- else when its load is through; content run from its source folder (or a screen shown on its own) has no
-- atlas, and fn is never called (the screens keep their plain look).
local E = CS.EmberMarch.Engine
local BuiltContent = require("Common.BuiltContent")

local Icons = { Tag = "iconsatlas", Path = "SpriteAtlas/iconsatlas" }
local waiting = nil

function Icons.With(fn)
  local atlas = E.AtlasLateBinding.GetLoaded(Icons.Tag)
  if atlas ~= nil then fn(atlas) return end
  -- a screen shown on its own, without the game's resource manager, has no atlas to load
  if not CS.EmberMarch.Client.ResourceManager.Instance.IsInit or not BuiltContent.Yes() then return end
  if waiting then waiting[#waiting + 1] = fn return end
  waiting = { fn }
  BuiltContent.Load(Icons.Path, function(atlas)
    local list = waiting
    waiting = nil
    if atlas == nil then E.Log.Warning("Icons: " .. Icons.Path .. " did not load") return end
    for _, f in ipairs(list) do f(atlas) end
  end)
end

-- An item's icon: "item_" .. id, or the bag for an item the recipe has none for.
function Icons.Item(atlas, id)
  return atlas:GetSprite("item_" .. tostring(id)) or atlas:GetSprite("item_unknown")
end

-- An image of sprite, size px square, centred at (x, y) from its parent's centre; presses pass through it.
function Icons.Place(parent, name, sprite, x, y, size)
  local go = E.GameObject(name, typeof(E.RectTransform))
  go.Transform:SetParent(parent, false)
  go.Transform.AnchoredPosition = E.Vector2(x, y)
  go.Transform.SizeDelta = E.Vector2(size, size)
  local image = go:AddComponent(typeof(E.Image))
  image.Sprite = sprite
  image.PreserveAspect = true
  image.RaycastTarget = false
  return image
end

return Icons
