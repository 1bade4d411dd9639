local Localization = require("Common.Localization")
-- The hero screen: the hero's stats as a radar chart and the inventory kept in SQLite.
local E = CS.EmberMarch.Engine
local C = CS.EmberMarch.Client
local SdkUi = require("Completed.Sdk.SdkUi")
local PlayerSave = require("Completed.GameData.PlayerSave")
local Icons = require("Common.Icons")

local HeroScreen = {}
HeroScreen.__index = HeroScreen

HeroScreen.Radius = 140
-- a little translucent, so the web reads through the stats
HeroScreen.Color = { 0.96, 0.62, 0.18, 0.62 }
-- the web's thin, faint lines: rings at these fractions of the full radius, and the axes
HeroScreen.WebColor = { 0.95, 0.9, 0.8, 0.28 }
HeroScreen.WebRings = { 1, 0.66, 0.33 }
HeroScreen.Stats = { { "Stat_Attack", 0.8 }, { "Stat_Defence", 0.55 }, { "Stat_Speed", 0.7 },
                     { "Stat_Magic", 0.35 }, { "Stat_Luck", 0.6 }, { "Stat_Health", 0.9 } }

-- options: text(key) for the labels, onClose()
function HeroScreen.Open(options)
  local self = setmetatable({ onClose = options.onClose, openedAt = E.Time.FrameCount }, HeroScreen)
  local T = options.text
  local ui = SdkUi.Screen("HeroScreen", 510, 900, 560)
  self.root = ui.root
  SdkUi.Label(ui.panel, "Title", T("Title_Hero"), 32, 0, 235, 600, 56)

  -- the web behind the chart, on the same centre and axes
  local webGo = E.GameObject("RadarWeb", typeof(E.RectTransform))
  webGo.Transform:SetParent(ui.panel, false)
  webGo.Transform.AnchoredPosition = E.Vector2(-210, -10)
  webGo.Transform.SizeDelta = E.Vector2(300, 300)
  local web = webGo:AddComponent(typeof(C.RadarWeb))
  web.RaycastTarget = false
  web.Count = #HeroScreen.Stats
  web.Radius = HeroScreen.Radius
  web.LineWidth = 1.5
  web.Rings:Clear()
  for _, ring in ipairs(HeroScreen.WebRings) do web.Rings:Add(ring) end
  local wc = HeroScreen.WebColor
  web.Color = E.Color(wc[1], wc[2], wc[3], wc[4])
  web:MarkMeshDirty()
  self.web = web

  -- the radar chart fills its own mesh from the six values: its centre and the full end of each axis are
  -- its children, placed here before it starts (it would otherwise scatter them at random)
  local chartGo = E.GameObject("Radar", typeof(E.RectTransform))
  chartGo.Transform:SetParent(ui.panel, false)
  chartGo.Transform.AnchoredPosition = E.Vector2(-210, -10)
  chartGo.Transform.SizeDelta = E.Vector2(300, 300)
  local function Point(name, x, y)
    local p = E.GameObject(name, typeof(E.RectTransform))
    p.Transform:SetParent(chartGo.Transform, false)
    p.Transform.SizeDelta = E.Vector2(6, 6)
    p.Transform.AnchoredPosition = E.Vector2(x, y)
    p:AddComponent(typeof(E.Image)).Color = E.Color(1, 1, 1, 0.5)
  end
  Point("Origin", 0, 0)
  for i = 1, #HeroScreen.Stats do
    local angle = math.pi / 2 - (i - 1) * 2 * math.pi / #HeroScreen.Stats
    Point("Item_" .. i, HeroScreen.Radius * math.cos(angle), HeroScreen.Radius * math.sin(angle))
  end
  local chart = chartGo:AddComponent(typeof(C.ImageRadarChart))
  chart.Count = #HeroScreen.Stats
  for i, stat in ipairs(HeroScreen.Stats) do
    chart.Value:Add(stat[2])
    local angle = math.pi / 2 - (i - 1) * 2 * math.pi / #HeroScreen.Stats
    SdkUi.Label(ui.panel, stat[1], T(stat[1]), 16, -210 + 185 * math.cos(angle), -10 + 185 * math.sin(angle), 120, 24)
  end
  self.chart = chart

  -- the inventory, read from the player's database each time the screen opens
  SdkUi.Label(ui.panel, "InventoryTitle", T("Title_Inventory"), 24, 200, 170, 360, 36)
  local items, order = PlayerSave.Inventory()
  self.lines = {}
  local y = 120
  local rows = {}
  for _, id in ipairs(order) do
    local line = Localization.ItemName(id, items[id].name) .. "  <color=#f5a030><size=24>x" .. items[id].qty .. "</size></color>"
    self.lines[#self.lines + 1] = line
    -- each line leads with the item's icon (once the icon atlas is there)
    SdkUi.Label(ui.panel, "Item_" .. id, line, 20, 222, y, 316, 30).Alignment = E.TextAlign.MiddleLeft
    rows[#rows + 1] = { id = id, y = y }
    y = y - 36
  end
  if #order == 0 then SdkUi.Label(ui.panel, "Empty", T("Tips_Empty"), 20, 200, y, 360, 30) end
  Icons.With(function(atlas)
    if not E.EngineObject.IsAlive(ui.panel) then return end
    for _, row in ipairs(rows) do Icons.Place(ui.panel, "Icon_" .. row.id, Icons.Item(atlas, row.id), 45, row.y, 32) end
  end)

  SdkUi.Button(ui.panel, "Close", T("Btn_Back"), 0, -235, 160, 52, function() self:Close() end)
  E.Log.Info("HeroScreen: " .. #order .. " kinds of items")
  return self
end

-- The chart sets its own colour as it starts; the hero's colour goes on after that.
function HeroScreen:Update()
  -- it starts in the frame after it was made
  if self.coloured or E.Time.FrameCount < self.openedAt + 2 or not E.EngineObject.IsAlive(self.chart) then return end
  local c = HeroScreen.Color
  self.chart.Color = E.Color(c[1], c[2], c[3], c[4])
  self.coloured = true
end

function HeroScreen:Close()
  SdkUi.Close(self)
  if self.onClose then self.onClose() end
end

return HeroScreen
