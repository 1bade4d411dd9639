-- The game's sounds: effects and a music loop made when the content is built (content/Audio/sounds.synth),
-- loaded through the resource manager like any asset and played by the engine's mixer. Volumes are the
-- mixer's group volumes, which it keeps in the preferences.
local E = CS.EmberMarch.Engine
local C = CS.EmberMarch.Client
local BuiltContent = require("Common.BuiltContent")

local GameAudio = { Folder = "Audio/", clips = {}, loading = {}, missing = {} }

-- The clip when it is in memory; otherwise its load starts and the sound is skipped this time.
local function Clip(name)
  local clip = GameAudio.clips[name]
  if clip ~= nil and E.EngineObject.IsAlive(clip) then return clip end
  if GameAudio.loading[name] or GameAudio.missing[name] or not BuiltContent.Yes() then return nil end
  GameAudio.loading[name] = true
  local request
  request = C.ResourceManager.Instance:LoadAssetAsync(GameAudio.Folder .. name, function()
    GameAudio.loading[name] = nil
    GameAudio.clips[name] = request.MainObj
    -- the load logged why; asking again every time would only repeat it
    if request.MainObj == nil then GameAudio.missing[name] = true end
    if GameAudio.wantedMusic == name then GameAudio.PlayMusic(name) end
  end)
  if request == nil then GameAudio.loading[name] = nil end
  return nil
end

-- Starts loading effects ahead of their first use.
function GameAudio.Preload(...)
  for _, name in ipairs({ ... }) do Clip(name) end
end

function GameAudio.Play(name, volume)
  local clip = Clip(name)
  if clip ~= nil then E.AudioMixer.PlayOneShot(clip, E.AudioGroup.Effects, volume or 1) end
end

function GameAudio.Click()
  local clip = Clip("click")
  if clip ~= nil then E.AudioMixer.PlayOneShot(clip, E.AudioGroup.UI, 1) end
end

-- The music loop plays on an object that outlives scene switches; asking for the tune it plays changes nothing.
function GameAudio.PlayMusic(name)
  GameAudio.wantedMusic = name
  local clip = Clip(name)
  if clip == nil then return end
  local source = GameAudio.music
  if source == nil or not E.EngineObject.IsAlive(source) then
    local go = E.GameObject("Music")
    go:AddComponent(typeof(C.DontDestory))
    source = go:AddComponent(typeof(E.AudioSource))
    source.Group = E.AudioGroup.Music
    source.Loop = true
    GameAudio.music = source
  end
  -- the same tune goes on through scene switches
  if source.IsPlaying and GameAudio.musicName == name then return end
  GameAudio.musicName = name
  source.Clip = clip
  source:Play()
end

-- A labelled volume slider for a mixer group: label on the left, the bar at (x, y) of its parent.
function GameAudio.VolumeSlider(parent, name, label, group, x, y, width)
  local SdkUi = require("Completed.Sdk.SdkUi")
  local row = E.GameObject(name, typeof(E.RectTransform)).Transform
  row:SetParent(parent, false)
  row.AnchoredPosition = E.Vector2(x, y)
  row.SizeDelta = E.Vector2(width, 22)
  SdkUi.Dress(row.GameObject:AddComponent(typeof(E.Image)), "slider_track")
  local fill = E.GameObject("Fill", typeof(E.RectTransform)).Transform
  fill:SetParent(row, false)
  fill:StretchToParent()
  local fillImage = SdkUi.Dress(fill.GameObject:AddComponent(typeof(E.Image)), "slider_fill")
  fillImage.RaycastTarget = false
  -- the handle rides the end of the fill
  local handle = E.GameObject("Handle", typeof(E.RectTransform)).Transform
  handle:SetParent(row, false)
  handle.AnchorMin = E.Vector2(0, 0.5)
  handle.AnchorMax = E.Vector2(0, 0.5)
  handle.SizeDelta = E.Vector2(30, 30)
  SdkUi.Dress(handle.GameObject:AddComponent(typeof(E.Image)), "slider_handle", { sliced = false }).RaycastTarget = false
  local slider = row.GameObject:AddComponent(typeof(E.Slider))
  slider.FillRect = fill
  slider.HandleRect = handle
  slider.Value = E.AudioMixer.GetGroupVolume(group)
  slider.OnValueChanged:AddListener(function(v) E.AudioMixer.SetGroupVolume(group, v) end)
  SdkUi.Label(parent, name .. "Label", label, 22, x - width / 2 - 70, y, 120, 32)
  return slider
end

return GameAudio
