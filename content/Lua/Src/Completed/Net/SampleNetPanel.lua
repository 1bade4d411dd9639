-- A corner label for the sample server conversation: whether the server is there, and where the
-- other players stand as their positions arrive; each other player also stands in the world as a figure
-- with a name label, gliding to each new position. A scene starts it, forwards its frames to Update and
-- reports the local player's moves with MoveTo.
local Connection = require("Completed.Net.Connection")
local E = CS.EmberMarch.Engine

local SampleNetPanel = {}
SampleNetPanel.__index = SampleNetPanel

SampleNetPanel.SortingOrder = 50

-- A 16 px label on the panel's canvas, pinned at an anchor of the screen.
local function NewLabel(parent, name, anchor, pivot, size, color)
  local go = E.GameObject(name, typeof(E.RectTransform))
  go.Transform:SetParent(parent, false)
  local label = go:AddComponent(typeof(E.Text))
  local rect = label.RectTransform
  rect.AnchorMin = anchor
  rect.AnchorMax = anchor
  rect.Pivot = pivot
  rect.SizeDelta = size
  label.FontSize = 16
  label.Color = color
  label.RaycastTarget = false -- a readout: presses go through it to the map
  return label
end

-- options: everything Connection.new takes, plus parent (a transform to hang the canvas on)
function SampleNetPanel.Start(options)
  options = options or {}
  local self = setmetatable({ others = {}, avatars = {} }, SampleNetPanel)

  local root = E.GameObject("SampleNetPanel", typeof(E.RectTransform))
  if options.parent then root.Transform:SetParent(options.parent, false) end
  root:AddComponent(typeof(E.Canvas)).SortingOrder = SampleNetPanel.SortingOrder
  local label = NewLabel(root.Transform, "Status", E.Vector2(0, 1), E.Vector2(0, 1), E.Vector2(520, 120), E.Color(0.95, 0.93, 0.88, 1))
  label.RectTransform.AnchoredPosition = E.Vector2(12, -12)
  self.root, self.label = root, label

  local userPacket, userStatus = options.onPacket, options.onStatus
  options.onPacket = function(conn, packet)
    self:OnPacket(packet)
    if userPacket then userPacket(conn, packet) end
  end
  options.onStatus = function(conn, status, detail)
    if status ~= "connected" then
      self.others = {}
      self:DropAvatars()
    end
    self:Refresh()
    if userStatus then userStatus(conn, status, detail) end
  end
  self.connection = Connection.new(options)
  self.connection:Connect()
  self:Refresh()
  return self
end

function SampleNetPanel:OnPacket(packet)
  if packet.kind == Connection.Kind.Position then
    self.others[packet.player_id] = { x = packet.x, y = packet.y }
    self:Avatar(packet.player_id, packet.x, packet.y)
    self:Refresh()
  end
end

-- The other player's figure: the town atlas's when it is in memory (a unit high), else a plain square.
function SampleNetPanel:Avatar(id, x, y)
  local a = self.avatars[id]
  if a then return a end
  local go = E.GameObject("OtherPlayer_" .. id)
  go.Transform.Position = E.Vector3(x, y, 0)
  local sr = go:AddComponent(typeof(E.SpriteVisual))
  sr.SortingOrder = 3
  local atlas = E.AtlasLateBinding.GetLoaded("townatlas")
  local figure = atlas and atlas:GetSprite("hero_idle_0")
  if figure then
    sr.Sprite = E.Sprite.Create(figure.Texture, figure.Rect, E.Vector2(0.5, 0.2), 32)
    sr.Color = E.Color(0.6, 1, 0.6, 1)
  else
    sr.Sprite = E.Sprite.Create(E.Texture.White, E.Rect(0, 0, 1, 1), E.Vector2(0.5, 0.5), 1)
    go.Transform.LocalScale = E.Vector3(0.6, 0.6, 1)
    sr.Color = E.Color(0.35, 0.85, 0.4, 1)
  end
  local label = NewLabel(self.root.Transform, "Name", E.Vector2(0, 0), E.Vector2(0.5, 0), E.Vector2(160, 26), E.Color(0.95, 1, 0.9, 1))
  label.Alignment = E.TextAlign.MiddleCenter
  label.Content = "player " .. id
  -- the engine keeps the name over the figure's head as it glides and the camera moves
  local follower = label.GameObject:AddComponent(typeof(E.WorldPointFollower))
  follower.Target = go.Transform
  follower.WorldOffset = E.Vector3(0, 0.9, 0)
  a = { go = go, label = label, x = x, y = y }
  self.avatars[id] = a
  return a
end

function SampleNetPanel:DropAvatars()
  for _, a in pairs(self.avatars) do
    E.EngineObject.Destroy(a.go)
    E.EngineObject.Destroy(a.label.GameObject)
  end
  self.avatars = {}
end

-- Figures glide to where their players were last seen; name labels stay over their heads.
function SampleNetPanel:MoveAvatars(dt)
  local k = 1 - math.exp(-dt * 8)
  for id, a in pairs(self.avatars) do
    local at = self.others[id]
    if at then
      local p = a.go.Transform.Position
      a.go.Transform.Position = E.Vector3(p.X + (at.x - p.X) * k, p.Y + (at.y - p.Y) * k, 0)
    end
  end
end

function SampleNetPanel:Refresh()
  local lines = { self.connection:StatusText() }
  local ids = {}
  for id in pairs(self.others) do ids[#ids + 1] = id end
  table.sort(ids)
  for _, id in ipairs(ids) do
    local at = self.others[id]
    lines[#lines + 1] = string.format("player %d at (%.1f, %.1f)", id, at.x, at.y)
  end
  self.label.Content = table.concat(lines, "\n")
end

function SampleNetPanel:Text() return self.label.Content end

-- The local player's position; sent when it changes (and again after a reconnect).
function SampleNetPanel:MoveTo(x, y)
  self.x, self.y = x, y
end

function SampleNetPanel:Update(dt)
  self.connection:Update(dt)
  self:MoveAvatars(dt)
  local c = self.connection
  if self.x and c.status == "connected" and c.playerId and
      (self.sentX ~= self.x or self.sentY ~= self.y or self.sentTo ~= c.connects) then
    if c:SendPosition(self.x, self.y) then self.sentX, self.sentY, self.sentTo = self.x, self.y, c.connects end
  end
end

function SampleNetPanel:Stop()
  self.connection:Close()
  self:DropAvatars()
  E.EngineObject.Destroy(self.root)
end

return SampleNetPanel
