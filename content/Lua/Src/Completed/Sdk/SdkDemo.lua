-- The sign-in and shop flow of the sample game.
local Client = CS.EmberMarch.Client
local SdkRequest = require("Completed.Sdk.SdkRequest")
local LoginScreen = require("Completed.Sdk.LoginScreen")
local ShopScreen = require("Completed.Sdk.ShopScreen")

local SdkDemo = {}

-- The other providers are offered only against the simulators.
local function simulatedChannel()
  local config = Client.GameManager.Instance.LocalGameConfig
  return config ~= nil and config.SdkChannel == Client.ESDKChannel.SimulateSDK
end

function SdkDemo.OpenLogin(showProviders)
  SdkDemo.login = LoginScreen.Open({
    showProviders = showProviders,
    onSignedIn = function(account)
      SdkDemo.login:Close()
      SdkDemo.shop = ShopScreen.Open(account)
    end,
  })
end

-- The screens open over the scene in use: a scene switch would leave the Lua frame forwarding behind
-- with the start-up scene, and the requests are polled from it.
function SdkDemo.Start()
  SdkDemo.OpenLogin(simulatedChannel())
end

function SdkDemo.Update()
  SdkRequest.Update()
end

return SdkDemo
