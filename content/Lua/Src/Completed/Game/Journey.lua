-- The sample game as one journey: sign in, the town, the hero, the shop, a battle, and back to town.
-- Every screen has a way back; texts come from the localisation tables; the console button stays on top.
local E = CS.EmberMarch.Engine
local C = CS.EmberMarch.Client
local Log = E.Log
local Localization = require("Common.Localization")
local SdkRequest = require("Completed.Sdk.SdkRequest")
local SdkUi = require("Completed.Sdk.SdkUi")
local LoginScreen = require("Completed.Sdk.LoginScreen")
local ShopScreen = require("Completed.Sdk.ShopScreen")
local TownScene = require("Completed.Town.TownScene")
local PlayerSave = require("Completed.GameData.PlayerSave")
local SampleNetPanel = require("Completed.Net.SampleNetPanel")
local HeroScreen = require("Completed.Game.HeroScreen")
local BattleScene = require("Completed.Game.BattleScene")
local GameAudio = require("Completed.Game.GameAudio")
local BuiltContent = require("Common.BuiltContent")
local Icons = require("Common.Icons")

local Journey = { Scenes = { SignIn = "SignIn", Town = "Town", Battle = "Battle" }, online = true }
SdkUi.ClickSound = GameAudio.Click

local function T(key) return Localization.Get(key) end

-- A scene of the journey: registered by name and built in code when it loads. Content scenes come from
-- bundles through the loading scene (SceneManager); these need no bundle, so they load directly.
local function Go(name, build)
  if Journey.net then Journey.net:Stop() Journey.net = nil end
  Journey.hero, Journey.shop, Journey.settings, Journey.battle, Journey.bubble = nil, nil, nil, nil, nil
  E.Scenes.Register(name, function(scene)
    build()
    GameAudio.PlayMusic("town_theme")
    Log.Info("Journey: at " .. name)
  end)
  Journey.scene = name
  E.Scenes.LoadScene(name)
  Log.Info("Journey: going to " .. name)
end

local function Camera()
  local cam = E.GameObject("Main Camera")
  cam.Tag = "MainCamera"
  cam.Transform.Position = E.Vector3(0, 0, -10)
  cam:AddComponent(typeof(E.Camera)).BackgroundColor = E.Color(0.05, 0.05, 0.07, 1)
  return cam
end

-- The strip of buttons along the top of the town: each opens a screen that closes with its own button.
local function TownHud()
  local ui = SdkUi.Screen("TownHud", 400, 10, 10, { dim = false, frame = false })
  local panel = ui.panel
  local hud = { root = ui.root, buttons = {} }
  local entries = {
    { key = "Btn_Hero", x = 200, open = function() Journey.OpenHero() end },
    { key = "Btn_Shop", x = 340, open = function() Journey.OpenShop() end },
    { key = "Btn_Battle", x = 480, open = function() Journey.GoBattle() end },
    { key = "Btn_Settings", x = 60, open = function() Journey.OpenSettings() end },
  }
  for _, e in ipairs(entries) do
    hud.buttons[e.key] = SdkUi.Button(panel, e.key, T(e.key), e.x, 320, 130, 52, e.open)
  end
  hud.status = SdkUi.Label(panel, "Account", "", 18, 0, -330, 900, 30)
  return hud
end

function Journey.RefreshTexts()
  local hud = Journey.hud
  if hud == nil or hud.root == nil or not E.EngineObject.IsAlive(hud.root) then return end
  for key, button in pairs(hud.buttons) do
    button.Transform:Find("Text"):GetComponent(typeof(E.Text)).Content = T(key)
  end
  local town = Journey.town
  if town and town.elderName and E.EngineObject.IsAlive(town.elderName) then town.elderName.Content = T("Name_Elder") end
  if Journey.account then
    hud.status.Content = string.format(T("Tips_SignedIn"), "<color=#f5a030><b>" .. tostring(Journey.account.userId) .. "</b></color>")
  end
end

-- The signed-in account; the player record Account.MyPlayer.baseData carries its id (pid), which is
-- where the debug console's GM tab reads it.
function Journey.SetAccount(account)
  Journey.account = account
  Account = Account or {}
  Account.MyPlayer = Account.MyPlayer or {}
  Account.MyPlayer.baseData = Account.MyPlayer.baseData or {}
  Account.MyPlayer.baseData.pid = account and account.userId or nil
end

function Journey.GoSignIn()
  Go(Journey.Scenes.SignIn, function()
    Camera()
    Journey.login = LoginScreen.Open({
      showProviders = Journey.SimulatedChannel(),
      onSignedIn = function(account)
        Journey.SetAccount(account)
        Journey.login:Close()
        Log.Info("Journey: signed in as " .. tostring(account.userId) .. " (type " .. tostring(account.loginType) .. ")")
        Journey.GoTown()
      end,
    })
  end)
end

-- then: opened over the town once it is built (a screen to start at)
function Journey.GoTown(andThen)
  Go(Journey.Scenes.Town, function()
    TownScene.PlaySound = GameAudio.Play
    TownScene.OnTalk = Journey.ElderSpeaks
    TownScene.OnOpen = Journey.ChestOpened
    TownScene.Text = T
    GameAudio.Preload("step")
    GameAudio.Preload("chest")
    Journey.town = TownScene.Build()
    Journey.LayTownTiles(Journey.town)
    local town = Journey.town
    Icons.With(function(atlas) if Journey.town == town then TownScene.Dress(town, atlas) end end)
    Journey.hud = TownHud()
    Journey.RefreshTexts()
    if Journey.online then
      Journey.net = SampleNetPanel.Start({
        name = tostring(Journey.account and Journey.account.userId or "guest"),
        host = Journey.netHost, port = Journey.netPort, -- nil: the sample server's defaults
      })
    end
    if andThen then andThen() end
  end)
end

function Journey.GoBattle()
  Go(Journey.Scenes.Battle, function()
    Journey.battle = BattleScene.Build({
      text = T,
      onWon = function()
        -- the win pays twenty gold coins into the player's database
        PlayerSave.AddItem("gold_coin", "金币", 20)
        Log.Info("Journey: battle won, " .. PlayerSave.Count("gold_coin") .. " gold coins")
        return string.format(T("Tips_BattleReward"), 20)
      end,
      onBack = function() Journey.GoTown() end,
    })
  end)
end

function Journey.OpenHero()
  if Journey.hero then return end
  Journey.hero = HeroScreen.Open({ text = T, onClose = function() Journey.hero = nil end })
end

function Journey.OpenShop()
  if Journey.shop then return end
  local shop = ShopScreen.Open(Journey.account or { loginType = 1, userId = "guest" })
  shop.onRedeemed = function(productId)
    PlayerSave.AddItem(productId, Localization.ItemName(productId), 1)
    Log.Info("Journey: " .. productId .. " is in the inventory, now " .. PlayerSave.Count(productId))
  end
  SdkUi.Button(shop.root.Transform:Find("Panel"), "Close", T("Btn_Back"), 250, 260, 110, 44, function()
    shop:Close()
    Journey.shop = nil
  end)
  Journey.shop = shop
end

-- The elder's two lines in a bubble over the town, one after the other, then it closes by itself.
function Journey.ElderSpeaks(npc)
  if Journey.bubble then SdkUi.Close(Journey.bubble.ui) end
  local ui = SdkUi.Screen("Bubble", 450, 560, 90, { dim = false, frame = "bubble" })
  ui.panel.AnchoredPosition = E.Vector2(0, 250)
  local label = SdkUi.Label(ui.panel, "Line", T("Elder_Line1"), 24, 0, 0, 540, 80)
  label.Color = E.Color(0.15, 0.12, 0.1, 1)
  Journey.bubble = { ui = ui, label = label, age = 0 }
end

-- The chest pays out once a visit to town; the coins land in the player's database.
function Journey.ChestOpened(obj)
  local town = Journey.town
  if town == nil or town.chestPaid then return end
  town.chestPaid = true
  PlayerSave.AddItem("gold_coin", "金币", 5)
  Log.Info("Journey: the chest gave 5 gold coins, " .. PlayerSave.Count("gold_coin") .. " in the inventory")
  Journey.ElderSpeaks(obj)
  Journey.bubble.label.Content = string.format(T("Tips_ChestReward"), 5)
  Journey.bubble.lines = 1
end

local function UpdateBubble(dt)
  local b = Journey.bubble
  if b == nil then return end
  b.age = b.age + dt
  if not E.EngineObject.IsAlive(b.ui.root) then Journey.bubble = nil return end
  if b.lines == nil and b.age >= 2.2 then
    b.lines = 2
    b.label.Content = T("Elder_Line2")
  end
  if b.age >= 4.5 then
    SdkUi.Close(b.ui)
    Journey.bubble = nil
  end
end

-- Footsteps while the player walks the town.
local function UpdateSteps(town, dt)
  if town == nil or town.agent == nil or not E.EngineObject.IsAlive(town.agent) then return end
  -- HasPath, not the velocity: a vector read is a new Lua value every frame for the collector to chase
  if not town.agent.HasPath then town.stepClock = 0 return end
  town.stepClock = (town.stepClock or 0) - dt
  if town.stepClock <= 0 then
    town.stepClock = 0.32
    GameAudio.Play("step", 0.6)
  end
end

-- The tiled ground comes from the built content's tile map (content/Maps/town.tilemap).
function Journey.LayTownTiles(town)
  if not BuiltContent.Yes() then return end
  -- on a later visit the map is loaded already
  BuiltContent.Load("Maps/town", function(map)
    if map ~= nil and Journey.town == town then TownScene.AddTiles(town, map) end
  end)
end

function Journey.OpenSettings()
  if Journey.settings then return end
  local ui = SdkUi.Screen("Settings", 520, 460, 420)
  Journey.settings = ui
  SdkUi.Label(ui.panel, "Title", T("Title_Settings"), 30, 0, 160, 400, 50)
  SdkUi.Button(ui.panel, "Chinese", "中文", -90, 80, 150, 56, function() Journey.SetLanguage("zh") end)
  SdkUi.Button(ui.panel, "English", "English", 90, 80, 150, 56, function() Journey.SetLanguage("en") end)
  GameAudio.VolumeSlider(ui.panel, "MusicVolume", T("Label_Music"), E.AudioGroup.Music, 50, 0, 240)
  GameAudio.VolumeSlider(ui.panel, "EffectsVolume", T("Label_Effects"), E.AudioGroup.Effects, 50, -60, 240)
  SdkUi.Button(ui.panel, "Close", T("Btn_Back"), 0, -150, 160, 52, function()
    SdkUi.Close(ui)
    Journey.settings = nil
  end)
end

function Journey.SetLanguage(language)
  Localization.Language = language
  PlayerSave.SetSetting("language", language)
  Localization.Remember(language)
  Log.Info("Journey: language " .. language)
  Journey.RefreshTexts()
  if Journey.settings then
    SdkUi.Close(Journey.settings)
    Journey.settings = nil
    Journey.OpenSettings()
  end
end

function Journey.SimulatedChannel()
  local config = C.GameManager.Instance.LocalGameConfig
  return config ~= nil and config.SdkChannel == C.ESDKChannel.SimulateSDK
end

-- Without a font for Chinese the window would show "????": say so on screen and play in English.
function Journey.FontNotice()
  local root = E.GameObject("FontNotice", typeof(E.RectTransform))
  root:AddComponent(typeof(C.DontDestory))
  root:AddComponent(typeof(E.Canvas)).SortingOrder = 900
  root:AddComponent(typeof(E.ResolutionScaler)).ReferenceResolution = E.Vector2(1280, 720)
  local rt = E.GameObject("Text", typeof(E.RectTransform)).Transform
  rt:SetParent(root.Transform, false)
  rt.AnchorMin = E.Vector2(0.5, 0)
  rt.AnchorMax = E.Vector2(0.5, 0)
  rt.Pivot = E.Vector2(0.5, 0)
  rt.AnchoredPosition = E.Vector2(0, 8)
  rt.SizeDelta = E.Vector2(900, 28)
  local label = rt.GameObject:AddComponent(typeof(E.Text))
  label.Content = T("Tips_NoCjkFont")
  label.FontSize = 18
  label.Alignment = E.TextAlign.MiddleCenter
  label.Color = E.Color(1, 0.85, 0.4, 1)
  label.RaycastTarget = false
  Log.Warning("Journey: no Chinese font, the game shows English")
end

-- The UI skin (SpriteAtlas/ui/skin.uiart, painted by the content build): screens show plain colours until it is in.
function Journey.LoadSkin()
  if SdkUi.skin ~= nil or not BuiltContent.Yes() then return end
  SdkUi.ExpectSkin()
  local request
  request = C.ResourceManager.Instance:LoadAssetAsync("SpriteAtlas/" .. SdkUi.SkinTag, function() SdkUi.UseSkin(request.MainObj) end)
  if request == nil then SdkUi.UseSkin(nil) end
end

function Journey.Start()
  Journey.LoadSkin()
  -- the preference, once there, is the player's choice; a save from before it had one carries it over
  if not CS.EmberMarch.Engine.Preferences.HasKey(Localization.PreferenceKey) then
    Localization.Language = PlayerSave.GetSetting("language", Localization.Language)
    Localization.Remember(Localization.Language)
  end
  if not E.TextMetrics.CanDrawWideGlyphs then
    Localization.Language = "en"
    Journey.FontNotice()
  end
  -- a host may start at any screen (the app's --scene), signed in as the local account
  local first = C.GameManager.StartScreen or os.getenv("EMBERMARCH_SCENE")
  if first ~= nil and first ~= "SignIn" then Journey.SetAccount({ loginType = 1, userId = "local" }) end
  if first == "Town" then Journey.GoTown()
  elseif first == "Hero" then Journey.GoTown(Journey.OpenHero)
  elseif first == "Shop" then Journey.GoTown(Journey.OpenShop)
  elseif first == "Battle" then Journey.GoBattle()
  else Journey.GoSignIn() end
end

-- starts on the next frame, outside whatever load callback asked for it
function Journey.StartNextFrame() Journey.pendingStart = true end

function Journey.Update(dt)
  SdkRequest.Update()
  if Journey.pendingStart then
    Journey.pendingStart = false
    Journey.Start()
  end
  local town = Journey.town
  UpdateBubble(dt)
  if Journey.hero then Journey.hero:Update() end
  if Journey.scene == Journey.Scenes.Town and town then
    UpdateSteps(town, dt)
    TownScene.Steer(town)
    TownScene.Wander(town, dt)
    TownScene.FitCamera(town)
  end
  if Journey.scene == Journey.Scenes.Town and town and town.tiles and not town.animated then
    -- the figures come from the town atlas, which the tile map asked for
    local atlas = E.AtlasLateBinding.GetLoaded("townatlas")
    if atlas then
      town.animated = true
      TownScene.Animate(town, atlas)
      TownScene.Furnish(town, atlas)
    end
  end
  if Journey.scene == Journey.Scenes.Town and Journey.net and Journey.town then
    Journey.net:Update(dt)
    -- each read of a position is a new Lua value, and under the host's eager collector every frame's one costs
    -- the town most of its frame; the player moves only along routes, so it is read while walking, once after
    -- the walk, and once for a new panel
    local agent = Journey.town.agent
    local walking = agent.HasPath
    if walking or Journey.wasWalking or Journey.net.x == nil then
      local p = agent.Position
      Journey.net:MoveTo(p.X, p.Y)
    end
    Journey.wasWalking = walking
  end
  if Journey.scene == Journey.Scenes.Battle and Journey.battle then Journey.battle:Update(dt) end
end

function Journey.Quit()
  if Journey.net then Journey.net:Stop() end
end

return Journey
