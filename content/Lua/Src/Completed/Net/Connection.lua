-- The gameplay connection to the sample server: sample.Packet messages over one TCP socket (each
-- framed by a 4-byte big-endian length) or over UDP with KCP (one packet per KCP message), a
-- heartbeat while connected, and a new socket some seconds after each "broken" or a silent server.
-- Sockets never reconnect themselves.
local pb = require("protobuf.c")
local kcp = require("kcp")
local Client = CS.EmberMarch.Client
local Log = CS.EmberMarch.Engine.Log

local Connection = {}
Connection.__index = Connection

Connection.Kind = { Login = 1, LoginReply = 2, Chat = 3, Heartbeat = 4, Position = 5 }
Connection.KindName = {}
for name, value in pairs(Connection.Kind) do Connection.KindName[value] = name end

Connection.PacketType = "sample.Packet"
Connection.MaxBody = 64 * 1024
Connection.HeartbeatSeconds = 5
Connection.ReconnectSeconds = 3
-- each failed try waits twice as long as the one before, up to this many times the first wait, so an
-- offline game does not fill the log with one connect error every few seconds
Connection.MaxBackoff = 20
Connection.DefaultHost = "127.0.0.1"
Connection.DefaultPort = 7100
Connection.AnswerSeconds = 5 -- a login unanswered this long counts as a lost connection

local schemaLoaded = false
local lastContext = 0

local function loadSchema()
  if schemaLoaded then return end
  assert(pb.load(require("Completed.Net.SampleProtoSchema")), "sample protocol schema does not load")
  schemaLoaded = true
end

-- options: host, port, name, onPacket(conn, packet), onStatus(conn, status, detail)
function Connection.new(options)
  loadSchema()
  options = options or {}
  return setmetatable({
    host = options.host or Connection.DefaultHost,
    port = options.port or Connection.DefaultPort,
    name = options.name or "player",
    transport = options.transport or "tcp",
    onPacket = options.onPacket,
    onStatus = options.onStatus,
    heartbeatSeconds = options.heartbeatSeconds or Connection.HeartbeatSeconds,
    reconnectSeconds = options.reconnectSeconds or Connection.ReconnectSeconds,
    status = "idle",
    detail = "",
    pending = "",
    sinceBeat = 0,
    reconnectIn = nil,
    playerId = nil,
    connects = 0,
  }, Connection)
end

function Connection:SetStatus(status, detail)
  self.status, self.detail = status, detail or ""
  if self.onStatus then self.onStatus(self, status, self.detail) end
end

-- One line for the screen.
function Connection:StatusText()
  local where = self.host .. ":" .. self.port
  where = where .. " (" .. self.transport .. ")"
  if self.status == "connected" then return "server " .. where .. ": player " .. tostring(self.playerId or "?") end
  if self.status == "connecting" then return "server " .. where .. ": connecting" end
  if self.status == "disconnected" then return "server " .. where .. " is not running (" .. self.detail .. "), retrying" end
  return "server " .. where .. ": " .. self.status
end

function Connection:Connect()
  local _ = Client.NetEventQueue.Instance -- events are delivered only while the queue is in the scene
  lastContext = lastContext + 1
  local context = lastContext
  self.context, self.pending, self.sinceBeat, self.reconnectIn, self.playerId = context, "", 0, nil, nil
  self.waited = 0
  self.connects = self.connects + 1
  self.callback = function(kind, ctx, data) self:OnEvent(kind, ctx, data) end
  local ok, err
  if self.transport == "kcp" then
    ok, err = pcall(self.OpenKcp, self, context)
  else
    self.socket = Client.LSocketTCP()
    ok, err = pcall(self.socket.Connect, self.socket, self.host, self.port, context, self.callback)
  end
  if not ok then
    if self.socket then self.socket:Close() end
    self:Lost("connect failed: " .. tostring(err))
    return
  end
  self:SetStatus("connecting")
  if self.kcp then self:Write({ kind = Connection.Kind.Login, name = self.name }) end
end

-- UDP has no "made": the socket receives at once and the login goes out as the first KCP message.
function Connection:OpenKcp(context)
  local socket = Client.LSocketUDP()
  self.socket = socket
  socket:Connect(self.host, self.port)
  socket:Recv(context, self.callback)
  local session = kcp.lkcp_create(math.random(1, 0x7fffffff), function(datagram) socket:Send(datagram) end)
  session:lkcp_nodelay(1, 10, 2, 1)
  session:lkcp_wndsize(128, 128)
  self.kcp, self.kcpClock = session, 0
end

function Connection:OnEvent(kind, ctx, data)
  if ctx ~= self.context then return end -- a socket this connection has given up
  if kind == "made" then
    self.socket:Recv(ctx, self.callback)
    self:SetStatus("connected")
    self.failures = 0
    self:Send({ kind = Connection.Kind.Login, name = self.name })
  elseif kind == "data" and self.kcp then
    self:FeedKcp(data)
  elseif kind == "data" then
    self:Feed(data)
  elseif kind == "broken" then
    self:Lost("connection broken")
  end
end

-- Cuts received bytes into frames; anything that is not a frame of a known packet ends the connection.
function Connection:Feed(data)
  local pending = self.pending .. data
  local at = 1
  while #pending - at + 1 >= 4 do
    local length = string.unpack(">I4", pending, at)
    if length > Connection.MaxBody then
      return self:Drop("frame length " .. length .. " is over " .. Connection.MaxBody)
    end
    if #pending - at + 1 < 4 + length then break end
    local body = pending:sub(at + 4, at + 3 + length)
    at = at + 4 + length
    if not self:Decode(body) then return end
  end
  self.pending = pending:sub(at)
end

function Connection:FeedKcp(datagram)
  local result = self.kcp:lkcp_input(datagram)
  if result < 0 then
    -- stray datagrams are KCP's to ignore; only a wrong conversation is worth a line
    if result == -1 then Log.Warning("sample connection: datagram of another conversation ignored") end
    return
  end
  while self.kcp do
    local length, body = self.kcp:lkcp_recv()
    if length < 0 then return end
    if not self:Decode(body) then return end
  end
end

-- Decodes and handles one packet; false when the connection has ended.
function Connection:Decode(body)
  local ok, packet = pcall(pb.decode, Connection.PacketType, body)
  if not ok or type(packet) ~= "table" or Connection.KindName[packet.kind] == nil then
    self:Drop("undecodable packet of " .. #body .. " bytes" .. (ok and "" or (": " .. tostring(packet))))
    return false
  end
  self:Receive(packet)
  return self.context ~= nil -- a handler may have closed the connection
end

function Connection:Receive(packet)
  if packet.kind == Connection.Kind.LoginReply then
    self.playerId = packet.player_id
    self:SetStatus("connected", packet.text)
  end
  if self.onPacket then self.onPacket(self, packet) end
end

function Connection:Drop(reason)
  Log.Error("sample connection to " .. self.host .. ":" .. self.port .. " dropped: " .. reason)
  if self.socket then self.socket:Close() end
  self:Lost(reason)
end

function Connection:Lost(reason)
  if self.socket then self.socket:Close() end -- nothing more from it, and a UDP port is freed
  self.socket, self.context, self.pending, self.kcp = nil, nil, "", nil
  self.failures = (self.failures or 0) + 1
  self.reconnectIn = self.reconnectSeconds * math.min(Connection.MaxBackoff, 2 ^ (self.failures - 1))
  self:SetStatus("disconnected", reason)
end

function Connection:Send(packet)
  if self.socket == nil or self.status ~= "connected" then return false end
  self:Write(packet)
  return true
end

function Connection:Write(packet)
  local body = pb.encode(Connection.PacketType, packet)
  if self.kcp then
    if self.kcp:lkcp_send(body) < 0 then return self:Drop("packet of " .. #body .. " bytes is too large for KCP") end
    self.kcp:lkcp_flush()
  else
    self.socket:Send(string.pack(">s4", body))
  end
end

function Connection:SendChat(text) return self:Send({ kind = Connection.Kind.Chat, text = text }) end

function Connection:SendPosition(x, y) return self:Send({ kind = Connection.Kind.Position, x = x, y = y }) end

-- Called every frame with the frame's seconds.
function Connection:Update(dt)
  -- a scene switch takes the queue's object with it; the events wait until it is back
  if self.socket and not Client.NetEventQueue.HaveInstance() then local _ = Client.NetEventQueue.Instance end
  if self.kcp then
    self.kcpClock = self.kcpClock + dt * 1000
    self.kcp:lkcp_update(math.floor(self.kcpClock))
  end
  if self.status == "connecting" then
    self.waited = self.waited + dt
    if self.waited >= Connection.AnswerSeconds then
      if self.socket then self.socket:Close() end
      self:Lost("no answer in " .. Connection.AnswerSeconds .. " s")
    end
  elseif self.status == "connected" then
    self.sinceBeat = self.sinceBeat + dt
    if self.sinceBeat >= self.heartbeatSeconds then
      self.sinceBeat = 0
      self:Send({ kind = Connection.Kind.Heartbeat, time = math.floor(os.time() * 1000) })
    end
  elseif self.reconnectIn then
    self.reconnectIn = self.reconnectIn - dt
    if self.reconnectIn <= 0 then self:Connect() end
  end
end

-- Ends the conversation for good: no events, no reconnect.
function Connection:Close()
  if self.socket then self.socket:Close() end
  self.socket, self.context, self.reconnectIn, self.kcp = nil, nil, nil, nil
  self:SetStatus("closed")
end

return Connection
