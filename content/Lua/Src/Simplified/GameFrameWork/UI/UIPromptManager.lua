-- Prompts drawn by the native confirmation popup; the job completes when OK is pressed.
local Localization = require("Common.Localization")

UIPromptManager = {}

function UIPromptManager:ShowPrompt(popupName, title, body, modal, job)
  local popup = CS.EmberMarch.Client.ConfirmPopup.Show(popupName, title or "", body or "", Localization.Get("Btn_OK"))
  popup.Confirmed:AddListener(function()
    job.IsDone = true
  end)
  return popup
end

return UIPromptManager
