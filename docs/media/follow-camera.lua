-- A camera that follows the hero with a little easing, stays inside the town's bounds, and still shakes
-- when something hits hard (the shake adds to where the camera is steered).
local E = CS.EmberMarch.Engine

local hero = E.GameObject("Hero")
hero.Transform.Position = E.Vector3(5, 3, 0)

local cameraObject = E.GameObject("MainCamera")
cameraObject.Transform.Position = E.Vector3(0, 0, -10)
local camera = cameraObject:AddComponent(typeof(E.Camera))
camera.OrthographicSize = 3

local follow = cameraObject:AddComponent(typeof(E.FollowCamera))
follow.Target = hero.Transform
follow.Damping = 0.25
follow.Offset = E.Vector2(0, 0.5)
follow.UseBounds = true
follow.Bounds = E.Rect(0, 0, 40, 20)

return { hero = hero, follow = follow }
