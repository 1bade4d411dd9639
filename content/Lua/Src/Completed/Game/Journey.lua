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

local Journey = { Scenes = { SignIn = "SignIn", Town = "Town", Battle = "Battle" }, online = true }

local function T(key) return Localization.Get(key) end

-- A scene of the journey: registered by name and built in code when it loads. Content scenes come from
-- bundles through the loading scene (SceneManager); these need no bundle, so they load directly.
local function Go(name, build)
  if Journey.net then Journey.net:Stop() Journey.net = nil end
  Journey.hero, Journey.shop, Journey.settings, Journey.battle = nil, nil, nil, nil
  E.Scenes.Register(name, function(scene)
    build()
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
  local ui = SdkUi.Screen("TownHud", 400, 10, 10)
  E.EngineObject.Destroy(ui.root.Transform:Find("Dim").GameObject, 0)
  local panel = ui.panel
  panel:GetComponent(typeof(E.Image)).Color = E.Color(0, 0, 0, 0)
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
    Journey.town = TownScene.Build()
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
      onWon = function() Log.Info("Journey: battle won") end,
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
    PlayerSave.AddItem(productId, productId, 1)
    Log.Info("Journey: " .. productId .. " is in the inventory, now " .. PlayerSave.Count(productId))
  end
  SdkUi.Button(shop.root.Transform:Find("Panel"), "Close", T("Btn_Back"), 250, 260, 110, 44, function()
    shop:Close()
    Journey.shop = nil
  end)
  Journey.shop = shop
end

function Journey.OpenSettings()
  if Journey.settings then return end
  local ui = SdkUi.Screen("Settings", 520, 420, 320)
  Journey.settings = ui
  SdkUi.Label(ui.panel, "Title", T("Title_Settings"), 30, 0, 110, 380, 50)
  SdkUi.Button(ui.panel, "Chinese", "中文", -90, 20, 150, 56, function() Journey.SetLanguage("zh") end)
  SdkUi.Button(ui.panel, "English", "English", 90, 20, 150, 56, function() Journey.SetLanguage("en") end)
  SdkUi.Button(ui.panel, "Close", T("Btn_Back"), 0, -100, 160, 52, function()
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

function Journey.Start()
  -- the preference, once there, is the player's choice; a save from before it had one carries it over
  if not CS.EmberMarch.Engine.Preferences.HasKey(Localization.PreferenceKey) then
    Localization.Language = PlayerSave.GetSetting("language", Localization.Language)
    Localization.Remember(Localization.Language)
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
