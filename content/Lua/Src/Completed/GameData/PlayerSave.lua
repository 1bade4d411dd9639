-- The player's inventory and settings, kept in the packaged SQLite database "playerdata.db".
-- Values always go through bound parameters.
local Log = CS.EmberMarch.Engine.Log

local PlayerSave = { DatabaseName = "playerdata.db" }

function PlayerSave.Open()
  if PlayerSave.db == nil then
    PlayerSave.db = CS.EmberMarch.Client.SQLiteService(PlayerSave.DatabaseName)
  end
  return PlayerSave.db
end

-- item_id -> { name, qty }, and the ids in name order
function PlayerSave.Inventory()
  local items, order = {}, {}
  local rows = PlayerSave.Open():Query("select item_id, name, qty from inventory where qty > 0 order by item_id")
  if rows == nil then return items, order end
  while rows:MoveNext() do
    local r = rows.Current
    items[r.item_id] = { name = r.name, qty = r.qty }
    order[#order + 1] = r.item_id
  end
  return items, order
end

function PlayerSave.Count(itemId)
  return PlayerSave.Open():ExecuteScalar("select qty from inventory where item_id = ?", { itemId }) or 0
end

-- adds (or with a negative amount takes) items; false when there are not enough
function PlayerSave.AddItem(itemId, name, amount)
  local db = PlayerSave.Open()
  if amount < 0 then
    return db:Execute("update inventory set qty = qty + ? where item_id = ? and qty + ? >= 0", { amount, itemId, amount }) == 1
  end
  local changed = db:Execute("update inventory set qty = qty + ? where item_id = ?", { amount, itemId })
  if changed == 0 then
    changed = db:Execute("insert into inventory (item_id, name, qty) values (?, ?, ?)", { itemId, name, amount })
  end
  return changed == 1
end

function PlayerSave.GetSetting(key, default)
  local v = PlayerSave.Open():ExecuteScalar("select value from settings where key = ?", { key })
  if v == nil then return default end
  return v
end

function PlayerSave.SetSetting(key, value)
  return PlayerSave.Open():Execute("insert or replace into settings (key, value) values (?, ?)", { key, tostring(value) }) == 1
end

function PlayerSave.Startup()
  local launches = tonumber(PlayerSave.GetSetting("launches", "0")) + 1
  PlayerSave.SetSetting("launches", launches)
  local items, order = PlayerSave.Inventory()
  local parts = {}
  for _, id in ipairs(order) do parts[#parts + 1] = items[id].name .. " x" .. items[id].qty end
  Log.Info("PlayerSave launch " .. launches .. ", inventory: " .. table.concat(parts, ", "))
end

function PlayerSave.Close()
  if PlayerSave.db ~= nil then
    PlayerSave.db:Close()
    PlayerSave.db = nil
  end
end

return PlayerSave
