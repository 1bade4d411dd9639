-- A short battle on a forest clearing at dusk: three enemies to strike, each standing on its shadow; the hero
-- steps towards the one struck, every hit shakes the camera, a fallen enemy dissolves away, and when none is
-- left a win panel leads back to town.
local E = CS.EmberMarch.Engine
local C = CS.EmberMarch.Client
local Log = E.Log
local SdkUi = require("Completed.Sdk.SdkUi")
local GameAudio = require("Completed.Game.GameAudio")
local BuiltContent = require("Common.BuiltContent")
local Icons = require("Common.Icons")

local BattleScene = { DissolveShader = "EmberMarch/Dissolve", HitPoints = 3,
                      Foes = { "foe_slime", "foe_goblin", "foe_spider" },
                      -- the skin's painted ground, and its plain colour until the skin is there
                      Ground = "battle_backdrop", GroundColor = { 0.16, 0.15, 0.17 },
                      -- how far the ground reaches past the window's edges, so a shaking camera never shows the clear colour
                      GroundMargin = 0.6,
                      -- where the hero stands, and its lunge: out in Out seconds by Reach units at most, back in Back
                      HeroHome = { -5.4, -1.6 }, HeroHeight = 1.6, Reach = 1.6, Out = 0.1, Back = 0.22 }
BattleScene.__index = BattleScene

local function Plain(name, sortingOrder, r, g, b, a)
  local go = E.GameObject(name)
  local sr = go:AddComponent(typeof(E.SpriteVisual))
  sr.Sprite = E.Sprite.Create(E.Texture.White, E.Rect(0, 0, 1, 1), E.Vector2(0.5, 0.5), 1)
  sr.Color = E.Color(r, g, b, a)
  sr.SortingOrder = sortingOrder
  return go, sr
end

local function Block(name, x, y, size, r, g, b)
  local go = E.GameObject(name)
  go.Layer = E.Layers.IndexOf("NPC")
  go.Transform.Position = E.Vector3(x, y, 0)
  go.Transform.LocalScale = E.Vector3(size, size, 1)
  go:AddComponent(typeof(E.BoxShape2D))
  local sr = go:AddComponent(typeof(E.SpriteVisual))
  sr.Sprite = E.Sprite.Create(E.Texture.White, E.Rect(0, 0, 1, 1), E.Vector2(0.5, 0.5), 1)
  sr.Color = E.Color(r, g, b, 1)
  sr.SortingOrder = 2
  return go, sr
end

-- options: text(key), onWon() (returns the reward's text, if any), onBack()
function BattleScene.Build(options)
  local self = setmetatable({ options = options, enemies = {}, left = 0, won = false }, BattleScene)
  local cam = E.GameObject("Main Camera")
  cam.Tag = "MainCamera"
  cam.Transform.Position = E.Vector3(0, 0, -10)
  self.camera = cam:AddComponent(typeof(E.Camera))
  self.camera.BackgroundColor = E.Color(0.16, 0.08, 0.08, 1)
  self.shake = cam:AddComponent(typeof(C.Shake))
  -- without an influence every shake would end on its first frame
  self.shake.PositionInfluence = E.Vector3(1, 1, 0)
  GameAudio.Preload("hit", "fall", "win")

  -- sparks where a blow lands
  self.sparks = E.GameObject("HitSparks"):AddComponent(typeof(E.ParticleEmitter))
  self.sparks.PlayOnAwake = false
  self.sparks.Shape = E.EmitterShape.Point
  self.sparks.StartLifetime = E.FloatRange(0.25, 0.5)
  self.sparks.StartSpeed = E.FloatRange(2, 5)
  self.sparks.StartSize = E.FloatRange(0.08, 0.16)
  self.sparks.StartColor = E.Color(1, 0.95, 0.6, 1)
  self.sparks.StartColorB = E.Color(1, 0.5, 0.1, 1)
  self.sparks.AlphaOverLifetime = E.ParticleCurve(1, 0)
  self.sparks.Gravity = E.Vector3(0, -6, 0)
  self.sparks.SimulationSpace = E.ParticleSpace.World
  self.sparks.SortingOrder = 5
  E.UIEventRouter.EnsureExists()

  -- the ground is in the world, behind everything, so it shakes with the enemies
  local c = BattleScene.GroundColor
  local ground, groundRenderer = Plain("BattleGround", -10, c[1], c[2], c[3], 1)
  self.ground = { go = ground, renderer = groundRenderer }
  self:FitGround()

  for i, x in ipairs({ -4, 0, 4 }) do
    local go, sr = Block("Enemy_" .. i, x, 0.5, 1.4, 0.75, 0.2 + 0.1 * i, 0.2)
    -- its shadow at its feet, a child so it goes with it
    local shadow, shadowRenderer = Plain(go.Name .. "_Shadow", 1, 0, 0, 0, 0.4)
    shadow.Transform:SetParent(go.Transform, false)
    shadow.Transform.LocalPosition = E.Vector3(0, -0.47, 0)
    shadow.Transform.LocalScale = E.Vector3(0.9, 0.22, 1)
    self.enemies[go.Name] = { go = go, renderer = sr, hp = BattleScene.HitPoints, color = sr.Color, shadow = shadowRenderer }
    self.left = self.left + 1
  end
  self:PlaceHero()

  -- each enemy a creature of its own from the icon atlas; without those icons, the town's painted figures
  Icons.With(function(atlas)
    if not E.EngineObject.IsAlive(cam) then return end
    if self:DressAsCreatures(atlas) then return end
    BuiltContent.Load("SpriteAtlas/townatlas", function(atlas)
      if atlas ~= nil and E.EngineObject.IsAlive(cam) then self:Dress(atlas) end
    end)
  end)
  self.popups = {}
  self:DressGround()
  self:DressHero()

  local input = C.SpriteInputController.Instance
  input.OnPointUp:AddListener(function(param) self:Strike(param.transform) end)

  local hud = SdkUi.Screen("BattleHud", 400, 10, 10, { dim = false, frame = false })
  self.hud = hud
  self.status = SdkUi.Label(hud.panel, "Status", string.format(options.text("Tips_EnemiesLeft"), self.left), 24, 0, 300, 700, 40)
  -- top right: the debug console keeps its counter at the top left
  SdkUi.Button(hud.panel, "Retreat", options.text("Btn_Back"), 380, 320, 150, 52, function() options.onBack() end)
  Log.Info("Battle: ready, " .. self.left .. " enemies")
  return self
end

-- The enemy drawn in its own colours, looping its idle frames at fps.
local function Breathe(enemy, frames, fps)
  enemy.color = E.Color(1, 1, 1, 1)
  enemy.renderer.Color = enemy.color
  local anim = enemy.go:AddComponent(typeof(E.SpriteAnimator))
  anim:AddClip(E.SpriteClip("foe_idle", frames, fps, E.SpriteLoopMode.Loop))
  anim:Play("foe_idle")
end

-- The enemies take their figures from the town atlas: each frame drawn a unit high on the unit box that
-- is the enemy (32 px a unit), breathing on its own beat.
function BattleScene:Dress(atlas)
  local names = { "foe_idle_0", "foe_idle_1" }
  local frames = C.LuaGeneralHelper.CreateArrayInstance(typeof(E.Sprite), #names)
  for i, name in ipairs(names) do
    local s = atlas:GetSprite(name)
    if s == nil then return end
    frames:SetValue(E.Sprite.Create(s.Texture, s.Rect, E.Vector2(0.5, 0.4), 32), i - 1)
  end
  local k = 0
  for _, enemy in pairs(self.enemies) do
    k = k + 1
    Breathe(enemy, frames, 1.5 + 0.4 * k)
  end
  Log.Info("Battle: enemies dressed")
end

-- Enemy i takes the icon Foes[i], drawn over the unit box that is the enemy, bobbing on its own beat
-- (two frames of the icon, the second a little higher). False when the atlas lacks one of them.
function BattleScene:DressAsCreatures(atlas)
  local sprites = {}
  for i, name in ipairs(BattleScene.Foes) do
    sprites[i] = atlas:GetSprite(name)
    if sprites[i] == nil then return false end
  end
  for i, s in ipairs(sprites) do
    local enemy = self.enemies["Enemy_" .. i]
    local frames = C.LuaGeneralHelper.CreateArrayInstance(typeof(E.Sprite), 2)
    for k, pivotY in ipairs({ 0.5, 0.46 }) do
      -- the glyph inside the icon's margins about fills the box that is hit
      local frame = E.Sprite.Create(s.Texture, s.Rect, E.Vector2(0.5, pivotY), s.Rect.Width / 1.25)
      frame.Name = s.Name
      frames:SetValue(frame, k - 1)
      if k == 1 then enemy.renderer.Sprite = frame end
    end
    Breathe(enemy, frames, 1.6 + 0.4 * i)
  end
  Log.Info("Battle: enemies dressed as creatures")
  return true
end

-- The ground covers the window whatever its shape, and a margin round it: the painted clearing keeps its
-- aspect (the window crops it), the plain colour just fills. Refitted when the window changes size.
function BattleScene:FitGround()
  local g = self.ground
  local w, h = E.Screen.Width, E.Screen.Height
  if g.fitW == w and g.fitH == h and g.fitPicture == g.picture then return end
  g.fitW, g.fitH, g.fitPicture = w, h, g.picture
  local size = self.camera.OrthographicSize
  local coverW, coverH = 2 * (size * w / h + BattleScene.GroundMargin), 2 * (size + BattleScene.GroundMargin)
  if g.picture then
    local k = math.max(coverW / g.width, coverH / g.height)
    g.go.Transform.LocalScale = E.Vector3(k, k, 1)
  else
    g.go.Transform.LocalScale = E.Vector3(coverW, coverH, 1)
  end
end

-- the painted ground and the soft shadows come with the skin's atlas, when it is there
function BattleScene:DressGround()
  if self.ground.picture then return true end
  local skin = E.AtlasLateBinding.GetLoaded(SdkUi.SkinTag)
  if skin == nil then return false end
  local g = self.ground
  -- a skin without them (content older than the battle's ground) keeps the plain look, asked only once
  if g.lacking == skin then return false end
  local picture, shadow = skin:GetSprite(BattleScene.Ground), skin:GetSprite("shadow")
  if picture == nil or shadow == nil then
    g.lacking = skin
    return false
  end
  g.renderer.Sprite = picture
  g.renderer.Color = E.Color(1, 1, 1, 1)
  g.picture = picture
  g.width, g.height = picture.Rect.Width / picture.PixelsPerUnit, picture.Rect.Height / picture.PixelsPerUnit
  self:FitGround()
  -- the shadow sprite is as wide as the unit box the plain one fills
  for _, enemy in pairs(self.enemies) do
    if E.EngineObject.IsAlive(enemy.shadow) then
      enemy.shadow.Sprite = E.Sprite.Create(shadow.Texture, shadow.Rect, E.Vector2(0.5, 0.5), shadow.Rect.Width)
      enemy.shadow.Transform.LocalScale = E.Vector3(1.05, 1.05, 1)
      enemy.shadow.Color = E.Color(1, 1, 1, 1)
    end
  end
  Log.Info("Battle: ground painted")
  return true
end

-- The hero on the player's side: a plain block until its figures from the town atlas are there.
function BattleScene:PlaceHero()
  local go, sr = Plain("Hero", 2, 0.22, 0.4, 0.9, 1)
  go.Transform.Position = E.Vector3(BattleScene.HeroHome[1], BattleScene.HeroHome[2], 0)
  go.Transform.LocalScale = E.Vector3(0.7, 1.2, 1)
  self.hero = { go = go, renderer = sr }
end

function BattleScene:DressHero()
  local function dress(atlas)
    if atlas == nil or not E.EngineObject.IsAlive(self.hero.go) then return end
    local idle = E.SpriteClip.FromAtlas(atlas, "hero_idle_", 2, E.SpriteLoopMode.Loop)
    local walk = E.SpriteClip.FromAtlas(atlas, "hero_walk_", 12, E.SpriteLoopMode.Loop)
    if idle == nil or walk == nil then return end
    local hero = self.hero
    hero.renderer.Color = E.Color(1, 1, 1, 1)
    -- the figure's sprites are 32 px at the atlas's 100 px a unit
    local k = BattleScene.HeroHeight / 0.32
    hero.go.Transform.LocalScale = E.Vector3(k, k, 1)
    hero.anim = hero.go:AddComponent(typeof(E.SpriteAnimator))
    hero.anim:AddClip(idle)
    hero.anim:AddClip(walk)
    hero.anim:Play("hero_idle")
    Log.Info("Battle: hero animated")
  end
  local atlas = E.AtlasLateBinding.GetLoaded("townatlas")
  if atlas ~= nil then dress(atlas)
  elseif C.ResourceManager.Instance.IsInit and BuiltContent.Yes() then BuiltContent.Load("SpriteAtlas/townatlas", dress) end
end

-- The hero steps towards where a blow lands and back; a blow during a step carries on from where it is.
function BattleScene:Lunge(target)
  local home = BattleScene.HeroHome
  local dx, dy = target.X - home[1], target.Y - home[2]
  local d = math.sqrt(dx * dx + dy * dy)
  if d < 1e-3 then return end
  local reach = math.min(BattleScene.Reach, d * 0.5)
  local from = self.lunge and self.lunge.f or 0
  self.lunge = { t = 0, from = from, f = from, dx = dx / d * reach, dy = dy / d * reach }
  self.hero.renderer.FlipX = dx < 0
  if self.hero.anim then self.hero.anim:Play("hero_walk") end
end

local function Ease(t) return t * t * (3 - 2 * t) end

function BattleScene:StepHero(dt)
  local l = self.lunge
  if l == nil or not E.EngineObject.IsAlive(self.hero.go) then return end
  l.t = l.t + dt
  local out, back = BattleScene.Out, BattleScene.Back
  if l.t < out then l.f = l.from + (1 - l.from) * Ease(l.t / out)
  elseif l.t < out + back then l.f = 1 - Ease((l.t - out) / back)
  else l.f = 0 end
  local home = BattleScene.HeroHome
  self.hero.go.Transform.Position = E.Vector3(home[1] + l.dx * l.f, home[2] + l.dy * l.f, 0)
  if l.t >= out + back then
    self.lunge = nil
    self.hero.renderer.FlipX = false
    if self.hero.anim then self.hero.anim:Play("hero_idle") end
  end
end

-- "-1" rising from where a blow landed and fading out
function BattleScene:Popup(world)
  local cam = E.Camera.Main
  if cam == nil then return end
  local s = cam:WorldToScreenPoint(world)
  local k = 1280 / E.Screen.Width
  local label = SdkUi.Label(self.hud.panel, "Damage", "-1", 30, (s.X - E.Screen.Width / 2) * k, (s.Y - E.Screen.Height / 2) * k + 60, 80, 40)
  label.Color = E.Color(1, 0.3, 0.25, 1)
  table.insert(self.popups, { label = label, age = 0 })
end

function BattleScene:Strike(transform)
  if transform == nil or self.won then return end
  local enemy = self.enemies[transform.Name]
  if enemy == nil or enemy.hp <= 0 then return end
  enemy.hp = enemy.hp - 1
  self.shake:StartShake(0.25, 8, 0.2, 0.2)
  self.sparks.Transform.Position = transform.Position
  self.sparks:Emit(24)
  GameAudio.Play("hit")
  self:Lunge(transform.Position)
  -- a flash of red on the one hit
  enemy.renderer.Color = E.Color(1, 0.35, 0.35, 1)
  enemy.flash = 0.12
  self:Popup(transform.Position)
  Log.Info("Battle: hit " .. transform.Name .. ", " .. enemy.hp .. " left")
  if enemy.hp > 0 then return end
  self:Fall(enemy)
end

-- a fallen enemy dissolves from its centre out, then goes
function BattleScene:Fall(enemy)
  local material = E.Material(E.Shader.Register(BattleScene.DissolveShader))
  material:SetFloat("_Threshold", 0)
  enemy.renderer.SharedMaterial = material
  enemy.dissolve = enemy.go:AddComponent(typeof(C.DissoleHelper))
  enemy.fading = 0
  enemy.shadowColor = enemy.shadow.Color
  self.left = self.left - 1
  GameAudio.Play("fall")
  self.status.Content = string.format(self.options.text("Tips_EnemiesLeft"), self.left)
  Log.Info("Battle: " .. enemy.go.Name .. " fell")
  if self.left == 0 then self:Win() end
end

function BattleScene:Win()
  self.won = true
  GameAudio.Play("win")
  local ui = SdkUi.Screen("WinPanel", 520, 460, 300)
  SdkUi.Label(ui.panel, "Title", self.options.text("Title_Victory"), 40, 0, 80, 400, 70)
  SdkUi.Button(ui.panel, "BackToTown", self.options.text("Btn_BackToTown"), 0, -80, 240, 60, function() self.options.onBack() end)
  Log.Info("Battle: won")
  local reward = self.options.onWon()
  if reward then
    local label = SdkUi.Label(ui.panel, "Reward", reward, 26, 0, 10, 420, 40)
    label.Color = E.Color(1, 0.82, 0.3, 1)
  end
end

function BattleScene:Update(dt)
  if not self.ground.picture then self:DressGround() end
  self:FitGround()
  self:StepHero(dt)
  for i = #self.popups, 1, -1 do
    local p = self.popups[i]
    p.age = p.age + dt
    if p.age >= 0.7 or not E.EngineObject.IsAlive(p.label) then
      if E.EngineObject.IsAlive(p.label) then E.EngineObject.Destroy(p.label.GameObject, 0) end
      table.remove(self.popups, i)
    else
      local rt = p.label.Transform
      rt.AnchoredPosition = E.Vector2(rt.AnchoredPosition.X, rt.AnchoredPosition.Y + dt * 80)
      p.label.Color = E.Color(1, 0.3, 0.25, 1 - p.age / 0.7)
    end
  end
  for _, enemy in pairs(self.enemies) do
    if enemy.flash ~= nil and E.EngineObject.IsAlive(enemy.go) then
      enemy.flash = enemy.flash - dt
      if enemy.flash <= 0 then
        enemy.flash = nil
        enemy.renderer.Color = enemy.color
      end
    end
    if enemy.fading ~= nil and E.EngineObject.IsAlive(enemy.go) then
      enemy.fading = enemy.fading + dt
      enemy.dissolve.Threshold = math.min(1, enemy.fading / 0.8)
      -- its shadow fades with it
      local c = enemy.shadowColor
      enemy.shadow.Color = E.Color(c.R, c.G, c.B, c.A * (1 - enemy.dissolve.Threshold))
      if enemy.fading >= 0.8 then E.EngineObject.Destroy(enemy.go, 0) end
    end
  end
end

return BattleScene
