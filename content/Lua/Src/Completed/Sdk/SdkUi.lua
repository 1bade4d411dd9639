-- Small builders for the sign-in and shop screens on the engine UI.
local E = CS.EmberMarch.Engine

-- ClickSound(), when the game sets it, plays as any button is pressed
local SdkUi = { ClickSound = nil }

local function rect(parent, name)
  local go = E.GameObject(name, typeof(E.RectTransform))
  if parent then go.Transform:SetParent(parent, false) end
  return go.Transform
end

-- A full-screen canvas with a dimmed backdrop and a centred panel.
function SdkUi.Screen(name, order, width, height)
  E.UIEventRouter.EnsureExists()
  local root = rect(nil, name)
  local canvas = root.GameObject:AddComponent(typeof(E.Canvas))
  canvas.SortingOrder = order
  root.GameObject:AddComponent(typeof(E.ResolutionScaler)).ReferenceResolution = E.Vector2(1280, 720)
  local dim = rect(root, "Dim")
  dim:StretchToParent()
  dim.GameObject:AddComponent(typeof(E.Image)).Color = E.Color(0, 0, 0, 0.6)
  local panel = rect(root, "Panel")
  panel.SizeDelta = E.Vector2(width, height)
  panel.GameObject:AddComponent(typeof(E.Image)).Color = E.Color(0.16, 0.17, 0.22, 0.98)
  return { root = root.GameObject, panel = panel }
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
  label.Color = E.Color(0.95, 0.93, 0.88, 1)
  label.RaycastTarget = false
  return label
end

function SdkUi.Button(parent, name, text, x, y, width, height, onClick)
  local rt = placed(parent, name, x, y, width, height)
  local image = rt.GameObject:AddComponent(typeof(E.Image))
  image.Color = E.Color(0.96, 0.62, 0.18, 1)
  local button = rt.GameObject:AddComponent(typeof(E.Button))
  button.TargetGraphic = image
  SdkUi.Label(rt, "Text", text, 22, 0, 0, width, height)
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
