-- Two KCP peers over a lossy, reordering link on a virtual clock, random settings and messages,
-- one line per datagram sent (time, direction, length, checksum) and per message received. For
-- comparing builds: the same file runs over any Lua binding with the lkcp_* API. FUZZ_CASES and
-- FUZZ_SEED (environment, or globals) change the run; kcp_fuzz.expected holds the reference output.
local kcp = require 'kcp'
local env = os.getenv
local cases = tonumber(rawget(_G, 'FUZZ_CASES') or env and env('FUZZ_CASES') or '') or 40
local base = tonumber(rawget(_G, 'FUZZ_SEED') or env and env('FUZZ_SEED') or '') or 5
local seed
local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n + 1 end
local function sum(s)
  local h = 2166136261
  for i = 1, #s do h = ((h ~ s:byte(i)) * 16777619) % 4294967296 end
  return h
end
local out = {}
local function log(s) out[#out + 1] = s end
for case = 1, cases do
  seed = (base * 7919 + case * 104729) % 2147483648
  local now = 0
  local loss, dmax = rnd(4) - 1, rnd(5) - 1          -- loss in quarters of ten percent, delay in ticks
  local boxes = { {}, {} }
  local peers = {}
  for side = 1, 2 do
    local other = 3 - side
    peers[side] = kcp.lkcp_create(0x01020304, function(d)
      log(string.format('%d %d>%d %d %08x', now, side, other, #d, sum(d)))
      if rnd(40) > loss then
        local box = boxes[other]
        box[#box + 1] = { at = now + 10 * (rnd(dmax + 1) - 1), data = d }
      end
    end)
  end
  local mode = rnd(3)
  for side = 1, 2 do
    local k = peers[side]
    k:lkcp_wndsize(({ 8, 32, 128 })[rnd(3)], ({ 8, 32, 128 })[rnd(3)])
    if mode == 2 then k:lkcp_nodelay(1, 10, 2, 1) elseif mode == 3 then k:lkcp_nodelay(0, 20, 0, 0) end
  end
  log(string.format('case %d loss %d delay %d mode %d', case, loss, dmax, mode))
  local messages = rnd(20)
  local sent = 0
  for _ = 1, 300 do
    now = now + 10
    if sent < messages and rnd(3) == 1 then
      sent = sent + 1
      local side = rnd(2)
      local n = ({ 1, 30, 600, 1400, 3000 })[rnd(5)]
      local msg = string.rep(string.char(sent % 256), n)
      log(string.format('%d send %d %d -> %d', now, side, n, peers[side]:lkcp_send(msg)))
    end
    for side = 1, 2 do
      local keep = {}
      for _, d in ipairs(boxes[side]) do
        if d.at <= now then
          local r = peers[side]:lkcp_input(d.data)
          if r ~= 0 then log(string.format('%d input %d -> %d', now, side, r)) end
        else keep[#keep + 1] = d end
      end
      boxes[side] = keep
    end
    for side = 1, 2 do
      peers[side]:lkcp_update(now)
      while true do
        local n, data = peers[side]:lkcp_recv()
        if n < 0 then break end
        log(string.format('%d recv %d %d %08x', now, side, n, sum(data)))
      end
    end
    if rnd(50) == 1 then log(string.format('%d check %d %d', now, 1, peers[1]:lkcp_check(now) - now)) end
  end
end
RESULT = table.concat(out, '\n')
if not rawget(_G, 'LB') then print(RESULT) end
