-- Analytics sent on sign-in and purchase: AppsFlyer through the SDK request, Facebook app events directly.
local Client = CS.EmberMarch.Client
local Preferences = CS.EmberMarch.Engine.Preferences
local SdkRequest = require("Completed.Sdk.SdkRequest")

local SdkAnalytics = { started = false }

-- The developer key is a setting; the default is the sample game's own.
SdkAnalytics.DevKeySetting = "AppsFlyerDevKey"
SdkAnalytics.DefaultDevKey = "embermarch-sample-dev-key"

local function facebookReady()
  return Client.FaceBookManager.FBIsInitialized()
end

function SdkAnalytics.Start()
  if SdkAnalytics.started then return end
  SdkAnalytics.started = true
  local key = Preferences.GetString(SdkAnalytics.DevKeySetting, SdkAnalytics.DefaultDevKey)
  SdkRequest.Send("AppEventRequest", { { "eventId", "Init" }, { "appKey", key } })
end

function SdkAnalytics.Login(loginType)
  SdkAnalytics.Start()
  SdkRequest.Send("AppEventRequest", { { "eventId", "af_login" }, { "login_type", tostring(loginType) } })
  if facebookReady() then Client.FaceBookManager.LogAppEvent("login") end
end

function SdkAnalytics.Purchase(productId, orderId, price, currency)
  SdkAnalytics.Start()
  SdkRequest.Send("AppEventRequest", {
    { "eventId", "af_purchase" }, { "af_content_id", productId }, { "af_order_id", orderId or "" },
    { "af_revenue", tostring(price) }, { "af_currency", currency },
  })
  if facebookReady() then Client.FaceBookManager.LogAppPurchase(price, currency, productId) end
end

return SdkAnalytics
