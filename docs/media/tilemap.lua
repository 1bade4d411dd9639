-- A tile map from Lua: load the stored map (built by ContentTool from Maps/town.tilemap and its CSV layers),
-- ask what lies where, open a gap in a wall, and build the collider the navigation map takes as obstacles.
local E = CS.EmberMarch.Engine

local map = E.GameObject("Town"):AddComponent(typeof(E.TileMap))
map:Load(E.Resources.Load("Maps/town", typeof(E.TileMapData)))

local here = E.Vector3(1.2, 0.7, 0)
local cell = map:WorldToCell(here)            -- cell.X, cell.Y
local ground = map:GetTileAt("ground", here)  -- the tile id there (0: none)
local centre = map:CellToWorld(cell.X, cell.Y)

local walls = map:GetLayer("walls")
local wasSolid = map:IsSolid(0, 1)
walls:SetTile(0, 1, 0)                        -- knock the wall down
local collider = map:BuildCollider()          -- merged rectangles of what is still solid

return { map = map, cell = cell, ground = ground, centre = centre, wasSolid = wasSolid,
         nowSolid = map:IsSolid(0, 1), paths = collider.PathCount }
