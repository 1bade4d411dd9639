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
    Title_Hero = "英雄",
    Title_Inventory = "背包",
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
    Title_Hero = "Hero",
    Title_Inventory = "Inventory",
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
  },
}

Localization.Language = "zh"

function Localization.Get(key)
  local texts = Localization.Texts[Localization.Language] or Localization.Texts.en
  return texts[key] or key
end

return Localization
