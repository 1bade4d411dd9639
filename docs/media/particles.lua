-- Particles from Lua: a campfire (a cone of flames that shrink, redden and fade) and a burst of sparks
-- that fall under gravity. Emitters draw like sprites, by sorting layer and order.
local E = CS.EmberMarch.Engine

local fire = E.GameObject("Campfire"):AddComponent(typeof(E.ParticleEmitter))
fire.Shape = E.EmitterShape.Cone
fire.ConeAngle = 15
fire.ShapeRadius = 0.3
fire.RateOverTime = 80
fire.StartLifetime = E.FloatRange(0.6, 1.2)
fire.StartSpeed = E.FloatRange(1.5, 2.5)
fire.StartSize = E.FloatRange(0.4, 0.7)
fire.StartColor = E.Color(1, 0.85, 0.3, 1)
fire.StartColorB = E.Color(1, 0.5, 0.1, 1)
fire.SizeOverLifetime = E.ParticleCurve(1, 0.2)
fire.ColorOverLifetime = E.ColorGradient(E.Color(1, 1, 1, 1), E.Color(0.7, 0.15, 0.05, 1))
fire.AlphaOverLifetime = E.ParticleCurve(1, 0)
fire.SortingOrder = 10

local sparks = E.GameObject("Sparks"):AddComponent(typeof(E.ParticleEmitter))
sparks.Transform.Position = E.Vector3(0, 0.5, 0)
sparks.Shape = E.EmitterShape.Point
sparks.RateOverTime = 0
sparks.Duration = 2
sparks.Looping = false
sparks.StartLifetime = E.FloatRange(1.5)
sparks.StartSpeed = E.FloatRange(2, 4)
sparks.StartSize = E.FloatRange(0.1)
sparks.Gravity = E.Vector3(0, -6, 0)
sparks.SimulationSpace = E.ParticleSpace.World
sparks:AddBurst(0, 40, 1, 0.01)
sparks.SortingOrder = 11

-- a one-off puff where something happened
local puff = E.GameObject("Puff"):AddComponent(typeof(E.ParticleEmitter))
puff.PlayOnAwake = false
puff.StartLifetime = E.FloatRange(0.5)
puff:Emit(10)

return { fire = fire, sparks = sparks, puff = puff }
