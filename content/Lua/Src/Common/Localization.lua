-- Localised texts shared by the start-up and gameplay drivers.
local Localization = {}

Localization.Texts = {
  zh = {
    Title_Tip = "提示",
    Tips_VersionExpired = "当前版本已过期，请下载最新版本。",
    Tips_HotUpdateInfo = "发现新的资源，需要下载 %.2fMB，是否继续？",
    Tips_UpdateFailed = "资源更新中断：%s。点击确定重试。",
    Tips_RestartNeeded = "部分资源已损坏，请重新启动游戏以修复。",
    Btn_OK = "确定",
    Btn_Hero = "英雄",
    Btn_Shop = "商店",
    Btn_Battle = "战斗",
    Btn_Settings = "设置",
    Btn_Back = "返回",
    Btn_BackToTown = "返回城镇",
    Title_Settings = "设置 · 语言",
    Label_Music = "音乐",
    Label_Effects = "音效",
    Elder_Line1 = "年轻人，欢迎来到小镇。",
    Elder_Line2 = "西边小屋旁的宝箱里有给你的金币。",
    Name_Elder = "村长",
    Tips_ChestReward = "获得 金币 x%d",
    Tips_BattleReward = "奖励：金币 x%d",
    Title_Hero = "英雄",
    Title_Inventory = "背包",
    Item_potion_small = "小药水",
    Item_bread = "面包",
    Item_torch = "火把",
    Item_gold_coin = "金币",
    Item_gold_100 = "金币礼包（100）",
    Item_gold_550 = "金币礼包（550）",
    Item_gold_1200 = "金币礼包（1200）",
    Title_Victory = "胜利！",
    Tips_SignedIn = "已登录：%s",
    Tips_Empty = "（空）",
    Tips_EnemiesLeft = "剩余敌人：%d",
    Stat_Attack = "攻击",
    Stat_Defence = "防御",
    Stat_Speed = "速度",
    Stat_Magic = "魔法",
    Stat_Luck = "幸运",
    Stat_Health = "生命",
    Login_Local = "本地账号",
    Login_SignedIn = "已登录 ",
    Login_SigningIn = "登录中...",
    Login_TimedOut = "登录超时",
    Login_Failed = "登录失败: ",
    Title_Login = "登录",
    Game_Title = "余烬行军",
    Login_Preparing = "正在准备社交账号...",
    Login_SocialUnavailable = "社交账号不可用",
    Login_Choose = "请选择登录方式",
    Shop_Buying = "购买中: ",
    Shop_TimedOut = "购买超时",
    Shop_Failed = "购买失败: ",
    Shop_Bought = "购买成功: ",
    Shop_NothingToRedeem = "没有待兑换的购买",
    Shop_Redeemed = "已兑换: ",
    Btn_Redeem = "兑换",
    Title_Shop = "商店",
    Shop_Connecting = "正在连接商店...",
    Shop_Unavailable = "商店不可用",
    Shop_Choose = "请选择商品",
    Shop_AwaitRedeem = "，等待兑换",
  },
  en = {
    Title_Tip = "Notice",
    Tips_VersionExpired = "This version has expired. Please install the latest version.",
    Tips_HotUpdateInfo = "New content is available: %.2fMB to download. Continue?",
    Tips_UpdateFailed = "The update stopped: %s. Press OK to try again.",
    Tips_RestartNeeded = "Some content was damaged. Please restart the game to repair it.",
    Btn_OK = "OK",
    Btn_Hero = "Hero",
    Btn_Shop = "Shop",
    Btn_Battle = "Battle",
    Btn_Settings = "Settings",
    Btn_Back = "Back",
    Btn_BackToTown = "Back to town",
    Title_Settings = "Settings · Language",
    Label_Music = "Music",
    Label_Effects = "Effects",
    Elder_Line1 = "Welcome to our town, young one.",
    Elder_Line2 = "The chest by the west cottage holds coins for you.",
    Name_Elder = "Elder",
    Tips_ChestReward = "Got %d gold coins",
    Tips_BattleReward = "Reward: %d gold coins",
    Tips_NoCjkFont = "The Chinese font is missing (run tools/fetch-font.sh): showing English.",
    Title_Hero = "Hero",
    Title_Inventory = "Inventory",
    Item_potion_small = "Small potion",
    Item_bread = "Bread",
    Item_torch = "Torch",
    Item_gold_coin = "Gold coin",
    Item_gold_100 = "Pouch of 100 gold",
    Item_gold_550 = "Chest of 550 gold",
    Item_gold_1200 = "Hoard of 1200 gold",
    Title_Victory = "Victory!",
    Tips_SignedIn = "Signed in: %s",
    Tips_Empty = "(empty)",
    Tips_EnemiesLeft = "Enemies left: %d",
    Stat_Attack = "Attack",
    Stat_Defence = "Defence",
    Stat_Speed = "Speed",
    Stat_Magic = "Magic",
    Stat_Luck = "Luck",
    Stat_Health = "Health",
    Login_Local = "Local account",
    Login_SignedIn = "Signed in ",
    Login_SigningIn = "Signing in...",
    Login_TimedOut = "Sign-in timed out",
    Login_Failed = "Sign-in failed: ",
    Title_Login = "Sign in",
    Game_Title = "EmberMarch",
    Login_Preparing = "Preparing social accounts...",
    Login_SocialUnavailable = "Social accounts are unavailable",
    Login_Choose = "Choose how to sign in",
    Shop_Buying = "Buying: ",
    Shop_TimedOut = "Purchase timed out",
    Shop_Failed = "Purchase failed: ",
    Shop_Bought = "Bought: ",
    Shop_NothingToRedeem = "Nothing to redeem",
    Shop_Redeemed = "Redeemed: ",
    Btn_Redeem = "Redeem",
    Title_Shop = "Shop",
    Shop_Connecting = "Connecting to the store...",
    Shop_Unavailable = "The store is unavailable",
    Shop_Choose = "Choose a product",
    Shop_AwaitRedeem = ", waiting to be redeemed",
  },
}

-- The player's choice is kept in the preferences too, so the start-up driver (update prompts) speaks it
-- before any save is open.
Localization.PreferenceKey = "Language"
local saved = CS.EmberMarch.Engine.Preferences.GetString(Localization.PreferenceKey, "zh")
Localization.Language = Localization.Texts[saved] and saved or "zh"

function Localization.Remember(language)
  local prefs = CS.EmberMarch.Engine.Preferences
  if prefs.GetString(Localization.PreferenceKey, "") ~= language then
    prefs.SetString(Localization.PreferenceKey, language)
    prefs.Save()
  end
end

-- An item's name in the current language: its "Item_<id>" text, else the name the save stored.
function Localization.ItemName(id, stored)
  local key = "Item_" .. tostring(id)
  local text = Localization.Get(key)
  if text == key then return stored or tostring(id) end
  return text
end

function Localization.Get(key)
  local texts = Localization.Texts[Localization.Language] or Localization.Texts.en
  return texts[key] or key
end

return Localization
