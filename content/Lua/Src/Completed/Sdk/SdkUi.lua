-- Small builders for the game's screens on the engine UI, dressed in the UI skin: the atlas "uiatlas" that
-- ContentTool paints from SpriteAtlas/ui/skin.uiart, whose pieces carry their slice borders. Until the skin
-- is there (and for content run from its source folder, which has only the recipe) everything shows in
-- plain colours; what was built before it arrives is dressed when it does.
local E = CS.EmberMarch.Engine

-- ClickSound(), when the game sets it, plays as any button is pressed
local SdkUi = { ClickSound = nil, SkinTag = "uiatlas", skin = nil, sprites = {}, waiting = nil }

-- plain colours, and the text colours that read on the skin's pieces
SdkUi.Colors = {
  panel = E.Color(0.16, 0.17, 0.22, 0.98),
  button = E.Color(0.96, 0.62, 0.18, 1),
  bubble = E.Color(0.98, 0.96, 0.9, 0.95),
  slider_track = E.Color(0.3, 0.31, 0.36, 1),
  slider_fill = E.Color(0.96, 0.62, 0.18, 1),
  slider_handle = E.Color(0.95, 0.93, 0.88, 1),
  title_backdrop = E.Color(0.14, 0.1, 0.22, 1),
  text = E.Color(0.95, 0.93, 0.88, 1),
  buttonText = E.Color(0.2, 0.11, 0.03, 1),
}

local function rect(parent, name)
  local go = E.GameObject(name, typeof(E.RectTransform))
  if parent then go.Transform:SetParent(parent, false) end
  return go.Transform
end

local function sprite(name)
  local s = SdkUi.sprites[name]
  if s == nil and SdkUi.skin ~= nil then
    s = SdkUi.skin:GetSprite(name)
    SdkUi.sprites[name] = s or false
  end
  return s or nil
end

local function dress(entry)
  local image = entry.image
  if not E.EngineObject.IsAlive(image) then return end
  local s = sprite(entry.piece)
  if s == nil then return end
  image.Sprite = s
  image.Mode = entry.sliced and E.Image.DrawMode.Sliced or E.Image.DrawMode.Simple
  image.CropToFill = entry.crop or false
  image.Color = E.Color(1, 1, 1, 1)
  local control = entry.control
  if control ~= nil and E.EngineObject.IsAlive(control) then
    control.HighlightedSprite = sprite(entry.piece .. "_highlighted")
    control.PressedSprite = sprite(entry.piece .. "_pressed")
    control.DisabledSprite = sprite(entry.piece .. "_disabled")
  end
end

-- Shows the skin's piece on the image (its plain colour until the skin is there).
-- options: sliced (default true), crop (cover the rectangle, cutting what overflows), control (its state sprites)
function SdkUi.Dress(image, piece, options)
  options = options or {}
  local entry = { image = image, piece = piece, sliced = options.sliced ~= false, crop = options.crop, control = options.control }
  image.Color = SdkUi.Colors[piece] or E.Color(1, 1, 1, 1)
  -- an atlas unloaded since is no skin; one loaded by someone else is
  if SdkUi.skin ~= nil and not E.EngineObject.IsAlive(SdkUi.skin) then SdkUi.skin, SdkUi.sprites = nil, {} end
  if SdkUi.skin == nil then SdkUi.skin = E.AtlasLateBinding.GetLoaded(SdkUi.SkinTag) end
  if SdkUi.skin ~= nil then dress(entry)
  elseif SdkUi.waiting ~= nil then table.insert(SdkUi.waiting, entry) end
  return image
end

-- The skin is on its way: what is built meanwhile waits for it.
function SdkUi.ExpectSkin()
  if SdkUi.skin == nil and SdkUi.waiting == nil then SdkUi.waiting = {} end
end

-- The skin's atlas (nil when it could not be loaded: everything stays in plain colours).
function SdkUi.UseSkin(atlas)
  local waiting = SdkUi.waiting or {}
  SdkUi.waiting = nil
  SdkUi.skin, SdkUi.sprites = atlas, {}
  if atlas == nil then return end
  for _, entry in ipairs(waiting) do dress(entry) end
end

-- A full-screen canvas with a dimmed backdrop and a centred panel.
-- options: dim (its alpha, default 0.6; false for none), frame (the panel's piece, default "panel"; false for
-- an invisible panel that only holds the screen's controls)
function SdkUi.Screen(name, order, width, height, options)
  options = options or {}
  E.UIEventRouter.EnsureExists()
  local root = rect(nil, name)
  local canvas = root.GameObject:AddComponent(typeof(E.Canvas))
  canvas.SortingOrder = order
  root.GameObject:AddComponent(typeof(E.ResolutionScaler)).ReferenceResolution = E.Vector2(1280, 720)
  if options.dim ~= false then
    local dim = rect(root, "Dim")
    dim:StretchToParent()
    dim.GameObject:AddComponent(typeof(E.Image)).Color = E.Color(0, 0, 0, options.dim or 0.6)
  end
  local panel = rect(root, "Panel")
  panel.SizeDelta = E.Vector2(width, height)
  if options.frame ~= false then SdkUi.Dress(panel.GameObject:AddComponent(typeof(E.Image)), options.frame or "panel") end
  return { root = root.GameObject, panel = panel }
end

-- A picture behind everything on the screen, filling the window whatever its shape: it keeps its aspect
-- and the window crops it.
function SdkUi.Backdrop(screen, piece)
  local rt = rect(screen.root.Transform, "Backdrop")
  rt:StretchToParent()
  rt:SetAsFirstSibling()
  local image = rt.GameObject:AddComponent(typeof(E.Image))
  image.RaycastTarget = false
  SdkUi.Dress(image, piece, { sliced = false, crop = true })
  return image
end

-- A child centred at (x, y) from its parent's centre.
local function placed(parent, name, x, y, width, height)
  local rt = rect(parent, name)
  rt.AnchoredPosition = E.Vector2(x, y)
  rt.SizeDelta = E.Vector2(width, height)
  return rt
end

function SdkUi.Label(parent, name, text, size, x, y, width, height)
  local rt = placed(parent, name, x, y, width, height)
  local label = rt.GameObject:AddComponent(typeof(E.Text))
  label.Content = text
  label.FontSize = size
  label.Alignment = E.TextAlign.MiddleCenter
  label.Color = SdkUi.Colors.text
  label.RaycastTarget = false
  return label
end

function SdkUi.Button(parent, name, text, x, y, width, height, onClick)
  local rt = placed(parent, name, x, y, width, height)
  local image = rt.GameObject:AddComponent(typeof(E.Image))
  local button = rt.GameObject:AddComponent(typeof(E.Button))
  button.TargetGraphic = image
  SdkUi.Dress(image, "button", { control = button })
  SdkUi.Label(rt, "Text", text, 22, 0, 0, width, height).Color = SdkUi.Colors.buttonText
  button.OnClick:AddListener(function()
    if SdkUi.ClickSound then SdkUi.ClickSound() end
    onClick()
  end)
  return button
end

function SdkUi.Close(screen)
  E.EngineObject.Destroy(screen.root, 0)
end

return SdkUi
