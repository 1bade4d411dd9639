-- The shop: initialises the products, buys with a payload, shows the token and order id, and redeems.
local E = CS.EmberMarch.Engine
local SdkRequest = require("Completed.Sdk.SdkRequest")
local SdkUi = require("Completed.Sdk.SdkUi")
local SdkAnalytics = require("Completed.Sdk.SdkAnalytics")
local Localization = require("Common.Localization")
local Icons = require("Common.Icons")
local function T(key) return Localization.Get(key) end

local ShopScreen = {}

ShopScreen.Products = { "gold_100", "gold_550", "gold_1200" }

local function setStatus(self, text)
  self.status.Content = text
  E.Log.Info("ShopScreen: " .. text)
end

-- What the screen may show of a token: enough to tell two apart.
local function shortToken(token)
  if token == nil then return "nil" end
  if #token <= 12 then return token end
  return token:sub(1, 6) .. "..." .. token:sub(-4)
end

function ShopScreen:Buy(productId)
  if self.busy then return end
  self.busy = true
  self.lastProduct = nil
  setStatus(self, T("Shop_Buying") .. self:ProductName(productId))
  local payload = tostring(self.account.userId) .. ":" .. productId .. ":" .. os.time()
  SdkRequest.Send("PurchaseRequest", { productID = productId, payload = payload }, function(request)
    self.busy = false
    if request == nil then setStatus(self, T("Shop_TimedOut")) return end
    if not request:GetValue("success") then setStatus(self, T("Shop_Failed") .. self:ProductName(productId)) return end
    local token, orderId = request:GetValue("purchaseToken"), request:GetValue("orderId")
    self.lastProduct = productId
    self.token.Content = "token: " .. shortToken(token)
    self.order.Content = "order: " .. tostring(orderId)
    setStatus(self, T("Shop_Bought") .. self:ProductName(productId) .. T("Shop_AwaitRedeem"))
    local meta = self.productData and self.productData[productId]
    SdkAnalytics.Purchase(productId, orderId, meta and meta.LocalizedPrice or 0, meta and meta.IsoCurrencyCode or "USD")
  end)
end

function ShopScreen:Redeem()
  if self.lastProduct == nil then setStatus(self, T("Shop_NothingToRedeem")) return end
  SdkRequest.Send("PurchaseRedeemedRequest", { productID = self.lastProduct })
  setStatus(self, T("Shop_Redeemed") .. Localization.ItemName(self.lastProduct))
  if self.onRedeemed then self.onRedeemed(self.lastProduct) end
  self.lastProduct = nil
end

-- The game's own name for a product in the player's language; the store's title for one it does not know.
function ShopScreen:ProductName(id)
  local meta = self.productData and self.productData[id]
  return Localization.ItemName(id, meta and meta.LocalizedTitle)
end

local function showProducts(self, panel)
  local y = 110
  local buttons = {}
  for _, id in ipairs(ShopScreen.Products) do
    local meta = self.productData[id]
    local text = meta and (self:ProductName(id) .. "  " .. meta.LocalizedPriceString) or self:ProductName(id)
    buttons[id] = SdkUi.Button(panel, "Buy_" .. id, text, 0, y, 440, 56, function() self:Buy(id) end)
    y = y - 70
  end
  -- each product's icon at the left end of its button
  Icons.With(function(atlas)
    for id, button in pairs(buttons) do
      if E.EngineObject.IsAlive(button) then Icons.Place(button.Transform, "Icon", Icons.Item(atlas, id), -190, 0, 44) end
    end
  end)
  SdkUi.Button(panel, "Redeem", T("Btn_Redeem"), 0, y - 10, 200, 56, function() self:Redeem() end)
end

-- account: { loginType, userId } from the sign-in.
function ShopScreen.Open(account)
  local self = setmetatable({ account = account, busy = false }, { __index = ShopScreen })
  local ui = SdkUi.Screen("ShopScreen", 510, 640, 600)
  self.root = ui.root
  SdkUi.Label(ui.panel, "Title", T("Title_Shop"), 34, 0, 250, 500, 60)
  self.token = SdkUi.Label(ui.panel, "Token", "", 18, 0, -190, 600, 30)
  self.order = SdkUi.Label(ui.panel, "Order", "", 18, 0, -220, 600, 30)
  self.status = SdkUi.Label(ui.panel, "Status", "", 20, 0, -260, 600, 40)
  setStatus(self, T("Shop_Connecting"))
  SdkRequest.Send("InitPurchaseRequest", ShopScreen.Products, function(request)
    if request == nil or not request:GetValue("success") then
      setStatus(self, T("Shop_Unavailable"))
      return
    end
    self.productData = request:GetValue("productData")
    showProducts(self, ui.panel)
    setStatus(self, T("Shop_Choose"))
  end)
  return self
end

function ShopScreen:Close()
  SdkUi.Close(self)
end

return ShopScreen
