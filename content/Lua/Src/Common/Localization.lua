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
  },
  en = {
    Title_Tip = "Notice",
    Tips_VersionExpired = "This version has expired. Please install the latest version.",
    Tips_HotUpdateInfo = "New content is available: %.2fMB to download. Continue?",
    Tips_UpdateFailed = "The update stopped: %s. Press OK to try again.",
    Tips_RestartNeeded = "Some content was damaged. Please restart the game to repair it.",
    Btn_OK = "OK",
  },
}

Localization.Language = "zh"

function Localization.Get(key)
  local texts = Localization.Texts[Localization.Language] or Localization.Texts.en
  return texts[key] or key
end

return Localization
