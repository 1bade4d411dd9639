-- The sign-in screen: the local account always, Google, Apple and Facebook when the SDK channel is simulated.
local Client = CS.EmberMarch.Client
local E = CS.EmberMarch.Engine
local SdkRequest = require("Completed.Sdk.SdkRequest")
local SdkUi = require("Completed.Sdk.SdkUi")
local SdkAnalytics = require("Completed.Sdk.SdkAnalytics")
local Localization = require("Common.Localization")
local function T(key) return Localization.Get(key) end

local LoginScreen = {}

local Providers = {
  { type = 1, name = "LocalLogin", key = "Login_Local" },
  { type = 2, name = "GoogleLogin", text = "Google" },
  { type = 3, name = "AppleLogin", text = "Apple" },
  { type = 4, name = "FacebookLogin", text = "Facebook" },
}

local function setStatus(self, text)
  self.status.Content = text
  E.Log.Info("LoginScreen: " .. text)
end

local function signedIn(self, loginType, request)
  local userId = request:GetValue("user_id")
  setStatus(self, T("Login_SignedIn") .. tostring(userId))
  SdkAnalytics.Login(loginType)
  self.busy = false
  if self.onSignedIn then self.onSignedIn({ loginType = loginType, userId = userId }) end
end

function LoginScreen:Login(loginType)
  if self.busy then return end
  self.busy = true
  if loginType == 1 and Client.GameUtility.GetUserName() == nil then
    Client.GameUtility.SetUserName("Player" .. math.random(1000, 9999))
  end
  setStatus(self, T("Login_SigningIn"))
  SdkRequest.Send("LoginRequest", { loginType }, function(request)
    if request == nil then
      self.busy = false
      setStatus(self, T("Login_TimedOut"))
    elseif request:GetValue("success") then
      signedIn(self, loginType, request)
    else
      self.busy = false
      local err = request:GetValue(loginType == 3 and "Error" or "error")
      setStatus(self, T("Login_Failed") .. tostring(err))
    end
  end)
end

-- opts.showProviders: offer types 2 to 4; opts.onSignedIn(account): called after a sign-in.
function LoginScreen.Open(opts)
  local self = setmetatable({ onSignedIn = opts.onSignedIn, busy = false }, { __index = LoginScreen })
  local ui = SdkUi.Screen("LoginScreen", 500, 560, 520, { dim = 0.15 })
  self.root = ui.root
  -- the painted dusk behind it all, and the game's name along the top of the window
  SdkUi.Backdrop(ui, "title_backdrop")
  local title = E.GameObject("GameTitle", typeof(E.RectTransform)).Transform
  title:SetParent(ui.root.Transform, false)
  title.AnchorMin = E.Vector2(0, 1)
  title.AnchorMax = E.Vector2(1, 1)
  title.Pivot = E.Vector2(0.5, 1)
  title.AnchoredPosition = E.Vector2(0, -8)
  title.SizeDelta = E.Vector2(0, 84)
  SdkUi.Label(title, "Shadow", T("Game_Title"), 58, 3, -3, 900, 84).Color = E.Color(0.1, 0.04, 0.08, 0.85)
  SdkUi.Label(title, "Text", T("Game_Title"), 58, 0, 0, 900, 84).Color = E.Color(1, 0.84, 0.45, 1)
  SdkUi.Label(ui.panel, "Title", T("Title_Login"), 34, 0, 210, 500, 60)
  self.status = SdkUi.Label(ui.panel, "Status", "", 20, 0, -215, 520, 50)
  local y = 120
  for _, p in ipairs(Providers) do
    if p.type == 1 or opts.showProviders then
      SdkUi.Button(ui.panel, p.name, p.key and T(p.key) or p.text, 0, y, 320, 60, function() self:Login(p.type) end)
      y = y - 80
    end
  end
  if opts.showProviders then
    setStatus(self, T("Login_Preparing"))
    SdkRequest.Send("InitAccountCenterRequest", "[]", function(request)
      local ready = request ~= nil and request:GetValue("success")
      setStatus(self, ready and T("Login_Choose") or T("Login_SocialUnavailable"))
    end)
  else
    setStatus(self, T("Login_Choose"))
  end
  return self
end

function LoginScreen:Close()
  SdkUi.Close(self)
end

return LoginScreen
