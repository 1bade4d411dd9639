-- Drives the UI gallery's radar chart: six axes breathing at different speeds.
-- The gallery calls GalleryStart once and GalleryUpdate(t) every frame with the seconds since it opened.

local chart

function GalleryStart()
    chart = gallery.Radar
    chart.Count = 6
end

function GalleryUpdate(t)
    if chart == nil or chart.Value.Count ~= 6 then return end
    for i = 0, 5 do
        chart.Value[i] = 0.55 + 0.45 * math.sin(t * (0.6 + i * 0.25) + i)
    end
    gallery:SetRadarCaption(string.format("radar from Lua: %.2f", chart.Value[0]))
end
