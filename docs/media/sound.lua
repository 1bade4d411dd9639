-- Sound from Lua: looping music (an Ogg Vorbis file, streamed while it plays), a one-shot UI click,
-- a spatial effect on an object, and the player's volume settings (kept in the preferences).
local E = CS.EmberMarch.Engine

local music = E.GameObject("Music"):AddComponent(typeof(E.AudioSource))
music.Clip = E.Resources.Load("Audio/theme", typeof(E.AudioClip))
music.Group = E.AudioGroup.Music
music.Loop = true
music:Play()

E.AudioMixer.SetGroupVolume(E.AudioGroup.Music, 0.6)
E.AudioMixer.PlayOneShot(E.Resources.Load("Audio/click", typeof(E.AudioClip)), E.AudioGroup.UI, 1.0)

-- the campfire crackles louder as the listener (usually on the camera) comes near
local fire = E.GameObject("Campfire")
fire.Transform.Position = E.Vector3(4, 0, 0)
local crackle = fire:AddComponent(typeof(E.AudioSource))
crackle.Clip = E.Resources.Load("Audio/click", typeof(E.AudioClip))
crackle.SpatialBlend = 1
crackle.MinDistance = 1
crackle.MaxDistance = 10
crackle.Loop = true
crackle.Pitch = 0.8
crackle:Play()

return { music = music, crackle = crackle }
