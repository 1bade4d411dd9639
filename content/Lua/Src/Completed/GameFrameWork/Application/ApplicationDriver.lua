-- Gameplay driver: the entry the native host hands control to after start-up.
local Localization = require("Common.Localization")
local ContentInfo = require("Common.ContentInfo")
local PlayerSave = require("Completed.GameData.PlayerSave")
local Journey = require("Completed.Game.Journey")

local Log = CS.EmberMarch.Engine.Log

ApplicationDriver = { Classes = {} }

-- Class tables by name; an instance is a table whose metatable is its class.
function ApplicationDriver.RegisterClass(name, class)
  class.__index = class
  ApplicationDriver.Classes[name] = class
end

function ApplicationDriver.GetClassTypeFunc(className)
  require("Completed.GameFrameWork.Debug.DebugWatchers")

return ApplicationDriver.Classes[className]
end

function ApplicationDriver.CreateLuaClassIns(className, behaviour, owner)
  local class = ApplicationDriver.Classes[className]
  if class == nil then return nil end
  local ins = setmetatable({ _className = className, behaviour = behaviour, owner = owner }, class)
  if ins.Ctor then ins:Ctor() end
  return ins
end

function ApplicationDriver.Startup()
  Log.Info("ApplicationDriver Startup, content " .. ContentInfo.Version)
  -- an asset loaded the way the game loads everything: by resource path, asynchronously
  local request
  request = CS.EmberMarch.Client.ResourceManager.Instance:LoadAssetAsync("Data/Welcome", function()
    local asset = request.MainObj
    Log.Info("Welcome text: " .. (asset and asset.Text or "missing"))
    -- the journey switches scenes, which unloads what is loaded: it starts after the welcome text is in
    Journey.StartNextFrame()
  end)
  PlayerSave.Startup()
end

function ApplicationDriver.OnApplicationQuit()
  Log.Info("ApplicationDriver OnApplicationQuit")
  Journey.Quit()
  PlayerSave.Close()
end

function ApplicationDriver.TouchNetError()
  Log.Warning("ApplicationDriver TouchNetError")
end

ApplicationUpdateManager = { frames = 0, fixedSteps = 0 }

function ApplicationUpdateManager:Startup()
  self.frames = 0
end

function Update()
  ApplicationUpdateManager.frames = ApplicationUpdateManager.frames + 1
  Journey.Update(CS.EmberMarch.Engine.Time.DeltaTime)
end

function LateUpdate() end

function FixedUpdate()
  ApplicationUpdateManager.fixedSteps = ApplicationUpdateManager.fixedSteps + 1
end

SoundManager = {}
function SoundManager:PlaySound(name) end

EffectManager = {}

Messenger = { listeners = {} }
function Messenger:OnAnimEvent(name, arg)
  local l = self.listeners[name]
  if l then l(arg) end
end

LocalizationManager = {}
function LocalizationManager:GetLanguage(key)
  return Localization.Get(key)
end

UIUtils = { pools = {} }
function UIUtils.GetPooledUIGameObject(class)
  local pool = UIUtils.pools[class]
  if pool and #pool > 0 then return table.remove(pool) end
  return nil
end
function UIUtils.ReturnPooledUIObject(class, ins)
  local pool = UIUtils.pools[class] or {}
  UIUtils.pools[class] = pool
  pool[#pool + 1] = ins
end

FunctionProfiler = { running = false }
function FunctionProfiler:Start() self.running = true end
function FunctionProfiler:Stop() self.running = false end

LuaMain = { MemoryProfiler = { Methods = {} } }
local snapshots = {}
function LuaMain.MemoryProfiler.Methods.DumpMemorySnapshot_1() snapshots[1] = collectgarbage("count") end
function LuaMain.MemoryProfiler.Methods.DumpMemorySnapshot_2() snapshots[2] = collectgarbage("count") end
function LuaMain.MemoryProfiler.Methods.CompareMemorySnapshot_1_2()
  return (snapshots[2] or 0) - (snapshots[1] or 0)
end

require("Completed.GameFrameWork.Debug.DebugWatchers")

return ApplicationDriver
