-- Drives the UI gallery's radar chart: six axes breathing at different speeds. Each stays between half and
-- the whole of its axis: a value near the centre pinches the outline there, and two such axes draw a bow-tie.
-- The gallery calls GalleryStart once and GalleryUpdate(t) every frame with the seconds since it opened.

local chart

function GalleryStart()
    chart = gallery.Radar
    chart.Count = 6
end

function GalleryUpdate(t)
    if chart == nil or chart.Value.Count ~= 6 then return end
    for i = 0, 5 do
        chart.Value[i] = 0.75 + 0.25 * math.sin(t * (0.6 + i * 0.25) + i)
    end
    gallery:SetRadarCaption(string.format("radar from Lua: %.2f", chart.Value[0]))
end
