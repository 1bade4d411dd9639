-- The town: a walkable map with houses and a wall, larger than the window, the player who walks where the
-- map is pressed (around the obstacles) with the camera following, an NPC and a chest that report clicks, a
-- joystick and a well that ripples when the player comes near. Everything is built here from native parts.
local E = CS.EmberMarch.Engine
local C = CS.EmberMarch.Client
local Nav = CS.EmberMarch.Navigation
local Log = E.Log

-- Hooks the game may set: PlaySound(name) plays the town's effects; OnTalk(npc) and OnOpen(obj) follow a
-- talk to an NPC and the opening of an object.
local TownScene = { SceneName = "Town", PlaySound = nil, OnTalk = nil, OnOpen = nil }

-- The town's ground in world units (the tile map's cells are one unit): a fence runs round its edge
-- cell, and inside it everyone walks.
TownScene.Area = { x = -20, y = -12, w = 40, h = 24 }
local Area = TownScene.Area

local function Layer(name) return E.Layers.IndexOf(name) end

local function Paint(go, r, g, b, order)
  local sr = go:AddComponent(typeof(E.SpriteVisual))
  sr.Sprite = E.Sprite.Create(E.Texture.White, E.Rect(0, 0, 1, 1), E.Vector2(0.5, 0.5), 1)
  sr.Color = E.Color(r, g, b, 1)
  sr.SortingOrder = order
  return sr
end

-- A box of w x h at (x, y): the collider is the unit box scaled with the object.
local function Block(name, layer, x, y, w, h, r, g, b, order)
  local go = E.GameObject(name)
  go.Layer = layer
  go.Transform.Position = E.Vector3(x, y, 0)
  go.Transform.LocalScale = E.Vector3(w, h, 1)
  go:AddComponent(typeof(E.BoxShape2D))
  Paint(go, r, g, b, order)
  return go
end

local function Points(list)
  local arr = C.LuaGeneralHelper.CreateArrayInstance(typeof(E.Vector2), #list)
  for i, p in ipairs(list) do arr:SetValue(E.Vector2(p[1], p[2]), i - 1) end
  return arr
end

local function Panel(name, parent, x, y, size, r, g, b, a)
  local go = E.GameObject(name)
  local rt = go:AddComponent(typeof(E.RectTransform))
  if parent then rt:SetParent(parent.Transform, false) end
  rt.AnchoredPosition = E.Vector2(x, y)
  rt.SizeDelta = E.Vector2(size, size)
  local img = go:AddComponent(typeof(E.Image))
  img.Color = E.Color(r, g, b, a)
  return go
end

function TownScene.Build()
  local town = {}
  local cam = E.GameObject("Main Camera")
  cam.Tag = "MainCamera"
  cam.Transform.Position = E.Vector3(0, 0, -10)
  town.camera = cam:AddComponent(typeof(E.Camera))
  town.camera.BackgroundColor = E.Color(0.1, 0.12, 0.1, 1)
  TownScene.FitCamera(town)
  E.UIEventRouter.EnsureExists()

  -- the ground lies behind everything standing on it, so presses find what stands there first
  local ground = E.GameObject("Ground")
  ground.Layer = Layer("Map")
  ground.Transform.Position = E.Vector3(0, 0, 1)
  local master = ground:AddComponent(typeof(E.PolygonShape2D))
  local x0, y0, x1, y1 = Area.x + 1, Area.y + 1, Area.x + Area.w - 1, Area.y + Area.h - 1
  master:SetPath(0, Points({ { x0, y1 }, { x0, y0 }, { x1, y0 }, { x1, y1 } }))
  local art = E.GameObject("GroundArt")
  art.Transform:SetParent(ground.Transform, false)
  art.Transform.LocalPosition = E.Vector3(Area.x + Area.w / 2, Area.y + Area.h / 2, 0)
  art.Transform.LocalScale = E.Vector3(Area.w, Area.h, 1)
  Paint(art, 0.35, 0.55, 0.3, 0)
  town.groundArt, town.master = art, master

  -- the elder and the chest stand in the way too, so a walk up to one stops beside it, not on top of it;
  -- both are in the first view, on either side of the start
  local elder = Block("NPC_Elder", Layer("NPC"), 4.5, 1, 0.6, 0.6, 0.95, 0.8, 0.2, 2)
  local chest = Block("Obj_Chest", Layer("Obj"), -4.5, 1.5, 0.5, 0.5, 0.8, 0.5, 0.1, 2)
  local obstacles = {
    Block("House_West", Layer("Map"), -4, 0, 2, 2, 0.55, 0.35, 0.2, 1),
    Block("House_South", Layer("Map"), 5, -5, 2.5, 1.5, 0.55, 0.35, 0.2, 1),
    Block("Wall", Layer("Map"), 2, 1.25, 0.6, 4.5, 0.45, 0.45, 0.5, 1),
    elder,
    chest,
  }
  local blocked = C.LuaGeneralHelper.CreateArrayInstance(typeof(E.Shape2D), #obstacles)
  for i, o in ipairs(obstacles) do blocked:SetValue(o:GetComponent(typeof(E.BoxShape2D)), i - 1) end

  local navGo = E.GameObject("Navigation")
  town.nav = navGo:AddComponent(typeof(Nav.NavigationMap))
  town.nav.RadiusOffset = 0.3
  town.nav.InvertMasterPolygon = true -- the ground is drawn counter-clockwise: reversed, it shrinks
  town.nodes = C.NavMapHelper.GenerateNavMap(town.nav, master, blocked)
  town.obstacles = obstacles

  town.elder = elder
  -- gold that bursts from the chest when it opens
  town.burst = E.GameObject("ChestBurst"):AddComponent(typeof(E.ParticleEmitter))
  town.burst.PlayOnAwake = false
  town.burst.Shape = E.EmitterShape.Cone
  town.burst.ConeAngle = 35
  town.burst.StartLifetime = E.FloatRange(0.6, 1.0)
  town.burst.StartSpeed = E.FloatRange(2.5, 4)
  town.burst.StartSize = E.FloatRange(0.1, 0.2)
  town.burst.StartColor = E.Color(1, 0.85, 0.2, 1)
  town.burst.StartColorB = E.Color(1, 1, 0.6, 1)
  town.burst.Gravity = E.Vector3(0, -7, 0)
  town.burst.AlphaOverLifetime = E.ParticleCurve(1, 0)
  town.burst.SimulationSpace = E.ParticleSpace.World
  town.burst.SortingOrder = 6

  local player = E.GameObject("Player")
  player.Layer = Layer("Character")
  player.Transform.Position = E.Vector3(0, -2, 0)
  player.Transform.LocalScale = E.Vector3(0.6, 0.6, 1)
  player:AddComponent(typeof(E.CircleShape2D))
  player:AddComponent(typeof(E.Body2D))
  Paint(player, 0.2, 0.4, 0.95, 3)
  town.player = player
  player:AddComponent(typeof(E.Animator))
  town.agent = player:AddComponent(typeof(Nav.NavigationAgent))
  town.agent.MaxSpeed = 3
  town.agent.Map = town.nav
  player:AddComponent(typeof(C.DirectionAdjuster))
  town.click = player:AddComponent(typeof(C.ClickMoveTo))
  town.click.ClickNpcCall = function(param)
    Log.Info("Town: talked to " .. param.transform.Name)
    if TownScene.OnTalk then TownScene.OnTalk(param.transform) end
  end
  town.click.ClickObjCall = function(param)
    Log.Info("Town: opened " .. param.transform.Name)
    town.burst.Transform.Position = param.transform.Position
    town.burst:Emit(40)
    if town.chestArt and param.transform.Name == "Obj_Chest" then town.chestArt.Sprite = town.chestOpenSprite end
    if TownScene.PlaySound then TownScene.PlaySound("chest") end
    if TownScene.OnOpen then TownScene.OnOpen(param.transform) end
  end
  town.click.ClickCharacterCall = function(param) Log.Info("Town: pressed " .. param.transform.Name) end
  town.click:Init()

  -- the camera follows the player with a little easing and never shows past the town's edge
  town.follow = cam:AddComponent(typeof(E.FollowCamera))
  town.follow.Target = player.Transform
  town.follow.Damping = 0.25
  town.follow.UseBounds = true
  town.follow.Bounds = E.Rect(Area.x, Area.y, Area.w, Area.h)

  town.chest = chest
  -- the well is in its court by the east road, a walk from the start
  local well = Block("Well", Layer("Map"), 13, -6.5, 1.5, 1.5, 0.3, 0.6, 0.9, 1)
  local zone = well:GetComponent(typeof(E.BoxShape2D))
  zone.IsTrigger = true
  town.ripple = TownScene.Ripple(well)
  local relay = well:AddComponent(typeof(C.TriggerHelper))
  relay.onTriggerEnter2D:AddListener(function(other)
    Log.Info("Town: " .. other.Name .. " reached the well")
    town.ripple:Play()
  end)
  relay.onTriggerExit2D:AddListener(function(other) Log.Info("Town: " .. other.Name .. " left the well") end)
  town.well = well

  -- the joystick keeps to the bottom-left corner at any window size
  local canvas = E.GameObject("Canvas")
  canvas:AddComponent(typeof(E.Canvas))
  canvas:AddComponent(typeof(E.ResolutionScaler)).ReferenceResolution = E.Vector2(1280, 720)
  local stickArea = Panel("Joystick", canvas, 120, 120, 200, 1, 1, 1, 0.08)
  stickArea.Transform.AnchorMin = E.Vector2(0, 0)
  stickArea.Transform.AnchorMax = E.Vector2(0, 0)
  stickArea:AddComponent(typeof(E.UIGroup))
  local back = Panel("Ring", stickArea, 0, 0, 160, 1, 1, 1, 0.25)
  local stick = Panel("Stick", stickArea, 0, 0, 70, 1, 1, 1, 0.6)
  town.joystick = stickArea:AddComponent(typeof(C.JoytackController))
  town.joystick.joytack = stick.Transform
  town.joystick.joytackBack = back.Transform
  -- the stick steers while it is held, not only while the finger moves: the direction is kept and
  -- TownScene.Steer walks it every frame
  town.joystick.onJoytackMoveUpdate = function(dir) town.stickDir = dir end
  town.joystick.onJoytackEnd = function()
    town.stickDir = nil
    town.agent:Stop()
  end

  -- the elder's name over his head, kept there by the engine as the camera moves
  town.elderName = TownScene.NameLabel(canvas, elder, TownScene.Text("Name_Elder"))

  Log.Info("Town: ready, " .. town.nodes.Count .. " route nodes")
  TownScene.Current = town
  return town
end

-- Rings that spread from the well and fade: three bursts of drops flung out at one speed, so each burst
-- stays a circle as it grows.
function TownScene.Ripple(well)
  local ripple = E.GameObject("WellRipple"):AddComponent(typeof(E.ParticleEmitter))
  ripple.Transform.Position = well.Transform.Position
  ripple.PlayOnAwake = false
  ripple.Looping = false
  ripple.Duration = 0.6
  ripple.RateOverTime = 0
  ripple.Shape = E.EmitterShape.Point
  ripple.StartSpeed = E.FloatRange(1.2, 1.2)
  ripple.StartLifetime = E.FloatRange(0.9, 0.9)
  ripple.StartSize = E.FloatRange(0.07, 0.07)
  ripple.StartColor = E.Color(0.8, 0.93, 1, 0.9)
  ripple.StartColorB = ripple.StartColor
  ripple.AlphaOverLifetime = E.ParticleCurve(1, 0)
  ripple.SimulationSpace = E.ParticleSpace.World
  ripple.SortingOrder = 2
  for k = 0, 2 do ripple:AddBurst(k * 0.25, 48) end
  return ripple
end

-- A held stick keeps the player walking: each frame a short step ahead in the stick's direction.
function TownScene.Steer(town)
  local dir = town.stickDir
  if dir == nil or (dir.X == 0 and dir.Z == 0) then return end
  local p = town.agent.Position
  town.agent:SetDestination(E.Vector2(p.X + dir.X * 0.5, p.Y + dir.Z * 0.5))
end

-- About 16 x 9 units of the town in view at any window shape: wide windows see it at the usual scale,
-- narrow ones see more height instead of less width; never more height than the town has, so the
-- follow camera always has ground to show.
function TownScene.FitCamera(town)
  local w, h = E.Screen.Width, E.Screen.Height
  -- called every frame; the camera changes only when the window does
  if town.fitW == w and town.fitH == h then return end
  town.fitW, town.fitH = w, h
  town.camera.OrthographicSize = math.min(Area.h / 2, math.max(5, 8.2 / (w / math.max(1, h))))
end

-- Lays the tiled ground (a stored tile map over the walkable area) in place of the flat one; its solid
-- tiles (the pond) join the obstacles of the navigation map.
function TownScene.AddTiles(town, data)
  local go = E.GameObject("TownTiles")
  go.Layer = Layer("Map")
  go.Transform.Position = E.Vector3(Area.x, Area.y, 1)
  local map = go:AddComponent(typeof(E.TileMap))
  map:Load(data)
  town.tiles = map
  town.groundArt:SetActive(false)
  local blocked = C.LuaGeneralHelper.CreateArrayInstance(typeof(E.Shape2D), #town.obstacles + 1)
  for i, o in ipairs(town.obstacles) do blocked:SetValue(o:GetComponent(typeof(E.BoxShape2D)), i - 1) end
  blocked:SetValue(map:BuildCollider(), #town.obstacles)
  town.nodes = C.NavMapHelper.GenerateNavMap(town.nav, town.master, blocked)
  Log.Info("Town: tiles laid, " .. town.nodes.Count .. " route nodes")
end

-- A character's animated figure on a child object, in place of its flat square: a 32 px figure (0.32 units
-- at the atlas's 100 px a unit) stands a unit tall whatever its owner's scale.
-- An owner without a flat square of its own draws its figure at the given order.
local function Figure(owner, clips, default, order)
  local flat = owner:GetComponent(typeof(E.SpriteVisual))
  local body = E.GameObject(owner.Name .. "_Figure")
  body.Layer = owner.Layer
  body.Transform:SetParent(owner.Transform, false)
  local s = 1 / 0.32 / owner.Transform.LocalScale.Y
  body.Transform.LocalScale = E.Vector3(s, s, 1)
  body.Transform.LocalPosition = E.Vector3(0, 0.3 / owner.Transform.LocalScale.Y, 0)
  local sr = body:AddComponent(typeof(E.SpriteVisual))
  if flat ~= nil then
    sr.SortingOrder = flat.SortingOrder
    flat.Enabled = false
  else
    sr.SortingOrder = order
  end
  local anim = body:AddComponent(typeof(E.SpriteAnimator))
  for _, clip in ipairs(clips) do anim:AddClip(clip) end
  anim.DefaultClip = default
  anim:Play(default)
  return anim
end

-- The player walks or idles as the animator's Speed (set by its direction adjuster, which also turns it)
-- says; the elder breathes.
function TownScene.Animate(town, atlas)
  local walk = E.SpriteClip.FromAtlas(atlas, "hero_walk_", 8, E.SpriteLoopMode.Loop)
  local idle = E.SpriteClip.FromAtlas(atlas, "hero_idle_", 2, E.SpriteLoopMode.Loop)
  local elder = E.SpriteClip.FromAtlas(atlas, "elder_idle_", 1.5, E.SpriteLoopMode.Loop)
  if walk == nil or idle == nil or elder == nil then return end
  town.playerFigure = Figure(town.player, { walk, idle }, "hero_idle")
  town.playerFigure:AddFloatAboveRule("Speed", 0.1, "hero_walk")
  town.elderFigure = Figure(town.elder, { elder }, "elder_idle")
  Log.Info("Town: characters animated")
end

-- A sprite drawn on a child of owner (named owner's name and suffix) in place of owner's flat colour,
-- scaled (sx, sy) against owner's own scale; owner, its collider and its scale stay as they are.
local function Overlay(owner, suffix, sprite, sx, sy, z)
  local flat = owner:GetComponent(typeof(E.SpriteVisual))
  local art = E.GameObject(owner.Name .. suffix)
  art.Layer = owner.Layer
  art.Transform:SetParent(owner.Transform, false)
  art.Transform.LocalScale = E.Vector3(sx, sy, 1)
  if z then art.Transform.LocalPosition = E.Vector3(0, 0, z) end
  local sr = art:AddComponent(typeof(E.SpriteVisual))
  sr.Sprite = sprite
  sr.SortingOrder = flat.SortingOrder
  flat.Enabled = false
  return sr
end

-- An icon drawn size units wide on a child of owner, in place of owner's flat colour (its collider stays).
local function Icon(owner, sprite, size)
  local s = owner.Transform.LocalScale
  local k = size * sprite.PixelsPerUnit / sprite.Rect.Width
  return Overlay(owner, "_Icon", sprite, k / s.X, k / s.Y)
end

-- The props stand at order 1 with the houses, under the elder (2) and the people (2, the player 3), so
-- everyone walks in front of them; among themselves the farther north stands behind (a larger z is
-- drawn first).
local PropOrder = 1
local function DepthAt(footY) return footY * 0.01 end

-- A sprite of the atlas drawn over the unit box of a block (a house, the wall) in place of its flat
-- colour; the block, its box collider and its scale stay as they are.
local function DressBlock(block, sprite)
  local r = sprite.Rect
  local footY = block.Transform.Position.Y - block.Transform.LocalScale.Y / 2
  return Overlay(block, "_Art", sprite, sprite.PixelsPerUnit / r.Width, sprite.PixelsPerUnit / r.Height, DepthAt(footY))
end

-- The chest (closed, then open once opened) and the well from the icon atlas.
function TownScene.Dress(town, atlas)
  local closed, open, well = atlas:GetSprite("chest_closed"), atlas:GetSprite("chest_open"), atlas:GetSprite("well")
  if closed == nil or open == nil or well == nil then Log.Warning("Town: the icon atlas lacks the chest or the well") return end
  if not E.EngineObject.IsAlive(town.chest) then return end
  town.chestOpenSprite = open
  town.chestArt = Icon(town.chest, closed, 0.85)
  town.wellArt = Icon(town.well, well, 1.7)
  Log.Info("Town: chest and well dressed")
end

-- Trees, bushes, flower beds, lamp posts and barrels on the grass, by their foot points: off the roads,
-- the water and the ways the player walks between the start, the elder, the chest and the well, and inside
-- the fence, crowns and all. They
-- have no colliders: nothing walks into them and presses go through them to the ground.
TownScene.Decor = {
  { "tree_oak", -17.5, 9.0 }, { "tree_apple", -15.0, 9.7 }, { "tree_oak", -9.5, 9.5 }, { "tree_oak", -6.5, 9.6 },
  { "tree_apple", 4.0, 9.3 }, { "tree_oak", 10.0, 9.6 }, { "tree_oak", 17.5, 9.5 }, { "tree_apple", 17.6, 1.0 },
  { "tree_oak", -17.4, -4.0 }, { "tree_apple", -8.5, -10.0 }, { "tree_oak", 6.5, -10.2 }, { "tree_oak", 17.3, -10.6 },
  { "bush", -5.6, -0.9 }, { "bush_berries", 6.7, -5.4 }, { "bush", -2.6, 3.2 }, { "bush", 8.8, 0.5 }, { "bush_berries", -10.5, 1.0 },
  { "flowerbed", 5.0, -6.7 }, { "flowerbed", -1.8, 3.3 }, { "flowerbed", 11.0, -8.6 },
  { "lamp", -2.6, -4.2 }, { "lamp", 2.6, -4.2 }, { "lamp", 15.2, -5.0 },
  { "barrel", 6.6, -4.5 }, { "barrel", 6.95, -4.75 }, { "barrel", -5.45, 0.3 },
}

-- Villagers who stroll between their own few spots, away from where the player starts, talks and opens:
-- the west field, the south meadow, beside the well's court. No collider: not pressed, not in the way.
TownScene.Villagers = {
  { name = "Farmer", figure = "farmer", points = { { -15, 6.5 }, { -11.5, 7.5 }, { -10.5, 4.5 }, { -14, 4.2 } } },
  { name = "Weaver", figure = "weaver", points = { { -7, -8 }, { -3.5, -9.5 }, { -9, -10.2 }, { -5, -6.5 } } },
  { name = "Miller", figure = "miller", points = { { 16.5, -4.5 }, { 17, -8.5 }, { 15.5, -9.5 }, { 16.2, -6.5 } } },
}
local VillagerSpeed, VillagerPause = 0.8, 1.6

-- The houses and the wall in their painted sprites, the decoration, and the villagers, from the town atlas.
function TownScene.Furnish(town, atlas)
  for _, b in ipairs({ { "House_West", "house_west" }, { "House_South", "house_south" }, { "Wall", "wall" } }) do
    local go, sprite = E.GameObject.Find(b[1]), atlas:GetSprite(b[2])
    if go ~= nil and sprite ~= nil then DressBlock(go, sprite) end
  end
  local decor = E.GameObject("Decor")
  for i, d in ipairs(TownScene.Decor) do
    local sprite = atlas:GetSprite(d[1])
    if sprite ~= nil then
      local go = E.GameObject("Decor_" .. d[1] .. "_" .. i)
      go.Transform:SetParent(decor.Transform, false)
      -- painted at the tiles' 32 px a unit, whatever the atlas's own scale
      local k = sprite.PixelsPerUnit / 32
      go.Transform.LocalScale = E.Vector3(k, k, 1)
      go.Transform.Position = E.Vector3(d[2], d[3] + sprite.Rect.Height / 32 / 2, DepthAt(d[3]))
      local sr = go:AddComponent(typeof(E.SpriteVisual))
      sr.Sprite = sprite
      sr.SortingOrder = PropOrder
    end
  end
  town.villagers = {}
  for _, v in ipairs(TownScene.Villagers) do
    local walk = E.SpriteClip.FromAtlas(atlas, v.figure .. "_walk_", 6, E.SpriteLoopMode.Loop)
    local idle = E.SpriteClip.FromAtlas(atlas, v.figure .. "_idle_", 1.5, E.SpriteLoopMode.Loop)
    if walk ~= nil and idle ~= nil then table.insert(town.villagers, TownScene.Villager(town, v, walk, idle)) end
  end
  Log.Info("Town: furnished, " .. #TownScene.Decor .. " props, " .. #town.villagers .. " villagers")
end

-- A villager walks its spots in turn, resting at each; every leg's time (walk and rest) is worked out
-- here once, so the frame only counts down.
function TownScene.Villager(town, def, walk, idle)
  local go = E.GameObject("Villager_" .. def.name)
  go.Layer = Layer("Character")
  go.Transform.Position = E.Vector3(def.points[1][1], def.points[1][2], 0)
  go.Transform.LocalScale = E.Vector3(0.6, 0.6, 1)
  go:AddComponent(typeof(E.Animator))
  local agent = go:AddComponent(typeof(Nav.NavigationAgent))
  agent.MaxSpeed = VillagerSpeed
  agent.Map = town.nav
  go:AddComponent(typeof(C.DirectionAdjuster))
  local figure = Figure(go, { walk, idle }, idle.Name, 2)
  figure:AddFloatAboveRule("Speed", 0.1, walk.Name)
  local v = { go = go, agent = agent, figure = figure, goals = {}, legs = {}, leg = 1, clock = VillagerPause }
  local n = #def.points
  for i, p in ipairs(def.points) do
    local q = def.points[i % n + 1]
    v.goals[i] = E.Vector2(q[1], q[2])
    local dx, dy = q[1] - p[1], q[2] - p[2]
    -- routes bend round the odd obstacle: a little more than the straight line's time
    v.legs[i] = math.sqrt(dx * dx + dy * dy) * 1.3 / VillagerSpeed + VillagerPause
  end
  return v
end

-- Each frame: the villagers whose leg is over set off for their next spot.
function TownScene.Wander(town, dt)
  local villagers = town.villagers
  if villagers == nil then return end
  for i = 1, #villagers do
    local v = villagers[i]
    v.clock = v.clock - dt
    if v.clock <= 0 then
      v.agent:SetDestination(v.goals[v.leg])
      v.clock = v.legs[v.leg]
      v.leg = v.leg % #v.goals + 1
    end
  end
end

-- The text of a key in the player's language; the game sets it (the town shows keys without it).
TownScene.Text = function(key) return key end

-- A name drawn over a figure's head on the canvas, following it through the moving camera.
function TownScene.NameLabel(canvas, owner, text)
  local go = E.GameObject(owner.Name .. "_Name")
  local rt = go:AddComponent(typeof(E.RectTransform))
  rt:SetParent(canvas.Transform, false)
  rt.AnchorMin = E.Vector2(0, 0)
  rt.AnchorMax = E.Vector2(0, 0)
  rt.Pivot = E.Vector2(0.5, 0)
  rt.SizeDelta = E.Vector2(160, 28)
  local label = go:AddComponent(typeof(E.Text))
  label.Content = text
  label.FontSize = 18
  label.Alignment = E.TextAlign.MiddleCenter
  label.Color = E.Color(1, 0.95, 0.75, 1)
  label.RaycastTarget = false
  local follower = go:AddComponent(typeof(E.WorldPointFollower))
  follower.Target = owner.Transform
  follower.WorldOffset = E.Vector3(0, 0.75, 0)
  return label
end

-- Switches to the town; it is built when the scene loads.
function TownScene.Open()
  E.Scenes.Register(TownScene.SceneName, function(scene) TownScene.Build() end)
  E.Scenes.LoadScene(TownScene.SceneName)
end

return TownScene
