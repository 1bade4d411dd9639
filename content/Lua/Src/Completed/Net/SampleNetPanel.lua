-- A corner label for the sample server conversation: whether the server is there, and where the
-- other players stand as their positions arrive. A scene starts it, forwards its frames to Update
-- and reports the local player's moves with MoveTo.
local Connection = require("Completed.Net.Connection")
local E = CS.EmberMarch.Engine

local SampleNetPanel = {}
SampleNetPanel.__index = SampleNetPanel

SampleNetPanel.SortingOrder = 50

-- options: everything Connection.new takes, plus parent (a transform to hang the canvas on)
function SampleNetPanel.Start(options)
  options = options or {}
  local self = setmetatable({ others = {} }, SampleNetPanel)

  local root = E.GameObject("SampleNetPanel", typeof(E.RectTransform))
  if options.parent then root.Transform:SetParent(options.parent, false) end
  root:AddComponent(typeof(E.Canvas)).SortingOrder = SampleNetPanel.SortingOrder
  local labelObject = E.GameObject("Status", typeof(E.RectTransform))
  labelObject.Transform:SetParent(root.Transform, false)
  local label = labelObject:AddComponent(typeof(E.Text))
  local rect = label.RectTransform
  rect.AnchorMin = E.Vector2(0, 1)
  rect.AnchorMax = E.Vector2(0, 1)
  rect.Pivot = E.Vector2(0, 1)
  rect.SizeDelta = E.Vector2(520, 120)
  rect.AnchoredPosition = E.Vector2(12, -12)
  label.FontSize = 16
  label.Color = E.Color(0.95, 0.93, 0.88, 1)
  self.root, self.label = root, label

  local userPacket, userStatus = options.onPacket, options.onStatus
  options.onPacket = function(conn, packet)
    self:OnPacket(packet)
    if userPacket then userPacket(conn, packet) end
  end
  options.onStatus = function(conn, status, detail)
    if status ~= "connected" then self.others = {} end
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
    self:Refresh()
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
  local c = self.connection
  if self.x and c.status == "connected" and c.playerId and
      (self.sentX ~= self.x or self.sentY ~= self.y or self.sentTo ~= c.connects) then
    if c:SendPosition(self.x, self.y) then self.sentX, self.sentY, self.sentTo = self.x, self.y, c.connects end
  end
end

function SampleNetPanel:Stop()
  self.connection:Close()
  E.EngineObject.Destroy(self.root)
end

return SampleNetPanel
