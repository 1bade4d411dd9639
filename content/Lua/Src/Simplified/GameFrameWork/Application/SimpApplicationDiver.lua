-- Start-up driver: only prompts and localised texts while the hot update runs.
local Localization = require("Common.Localization")
require("Simplified.GameFrameWork.UI.UIPromptManager")

LuaHelper = {}

-- Runs fn with the arguments and a fresh job; the caller waits on the job.
function LuaHelper.WaitJobRequest(fn, args)
  local job = CS.EmberMarch.Client.JobRequest()
  local a = {}
  for i = 1, #args do a[i] = args[i] end
  a[#a + 1] = job
  fn(table.unpack(a))
  return job
end

LocalizationManager = {}

function LocalizationManager:GetLanguage(key)
  return Localization.Get(key)
end

SimpApplicationDiver = {}

function SimpApplicationDiver.Startup()
  print("SimpApplicationDiver Startup")
end

function SimpApplicationDiver.OnApplicationQuit()
  print("SimpApplicationDiver OnApplicationQuit")
end

return SimpApplicationDiver
