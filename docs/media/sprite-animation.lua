-- Sprite-sheet animation from Lua: clips cut from an atlas by name ("walk_0", "walk_1", ...), a footstep
-- event on two walk frames, and the engine animator's parameters choosing the clip.
local E = CS.EmberMarch.Engine

local atlas = E.AtlasLateBinding.GetLoaded("heroatlas")
local hero = E.GameObject("Hero")
hero:AddComponent(typeof(E.SpriteVisual))
local animator = hero:AddComponent(typeof(E.Animator))
local anim = hero:AddComponent(typeof(E.SpriteAnimator))

local walk = E.SpriteClip.FromAtlas(atlas, "walk_", 10, E.SpriteLoopMode.Loop)
walk:AddEvent(1, "step")
walk:AddEvent(3, "step")
anim:AddClip(walk)
anim:AddClip(E.SpriteClip.FromAtlas(atlas, "attack_", 12, E.SpriteLoopMode.Once))
anim:AddClip(E.SpriteClip.FromAtlas(atlas, "idle_", 4, E.SpriteLoopMode.PingPong))

anim.DefaultClip = "idle"
anim:AddTriggerRule("attack", "attack")          -- plays once, then the rules take over again
anim:AddFloatAboveRule("speed", 0.1, "walk")

local steps = 0
anim.FrameEvent:AddListener(function(name) if name == "step" then steps = steps + 1 end end)

return {
  anim = anim,
  walk = function() animator:SetFloat("speed", 1.0) end,
  attack = function() animator:SetTrigger("attack") end,
  steps = function() return steps end,
}
