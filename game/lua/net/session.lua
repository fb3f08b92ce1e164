-- A connection to the game server.
--
-- Builds the connection from the transport (Vorn.CSTypeTool's WebSocket members), the peer sender
-- (Vorn.RPCServerIdSender), the client dispatcher (Vorn.ClientDispatcher) and the RPC packer and
-- unpacker of the schema's two services. One session object lives for the whole game; it
-- connects, waits for the server's handshake, logs in, sends a heartbeat every few seconds,
-- calls server methods by name, hands server calls to handlers by method name, reconnects after
-- a drop with a growing delay, and shuts down cleanly.
--
-- The game calls session:Update() once a frame. Heartbeats and reconnects are timed there on the
-- engine's unscaled clock; the silence check uses the wall clock, since the server runs in real
-- time whatever the engine's clock does.
--
--   local Session = require 'net.session'
--   local s = Session.new{ url = "ws://127.0.0.1:18091/game", schema = blob, account = "alice" }
--   s.handlers.OnChat = function(session, roleId, name, text) ... end
--   s:Connect()
--   s:Call("Chat", "hello")
--
-- Events (all optional fields of session.events): onOpen(session), onHandshake(session, peerId),
-- onLogin(session, code, role), onPong(session, peerId), onError(session, message),
-- onClose(session, code, reason), onReconnectScheduled(session, delaySeconds, attempt).
-- onError's message is the transport's text, "bad frame", "frame too large" or "server silent".

local CS = Vorn.CSTypeTool

local Session = {}
Session.__index = Session

Session.HEARTBEAT_SERVER_ID = 255
Session.DEFAULTS = {
  serverService = "DProto.ServerProtocol",
  clientService = "DProto.ClientProtocol",
  serverId = 1,
  heartbeatSeconds = 5,
  -- No pong (or other frame) for this many wall-clock seconds while open: the connection is
  -- taken as dead.
  silenceSeconds = 16,
  -- Bytes received without a single complete frame: the server is sending a frame too large to
  -- trust (or a broken length); the connection is dropped instead of buffering without end.
  maxPendingBytes = 4 * 1024 * 1024,
  reconnect = true,
  reconnectFirstSeconds = 1,
  reconnectMaxSeconds = 30,
  reconnectFactor = 2,
}

-- Peer ids are per connection, counted across sessions, never 0.
local nextPeerId = 0

local function now()
  return CS.Time_GetUnscaledTime()
end

local function wallSeconds()
  return Vorn.Tick.GetRealTime() / 1000
end

local function log(self, text)
  CS.Debug_Log("[net " .. self.name .. "] " .. text)
end

local function warn(self, text)
  CS.Debug_LogWarn("[net " .. self.name .. "] " .. text)
end

local function fire(self, event, ...)
  local fn = self.events[event]
  if fn then fn(self, ...) end
end

function Session.new(opts)
  assert(type(opts) == "table", "Session.new needs a table of options")
  assert(type(opts.url) == "string", "Session.new: url must be a string")
  assert(type(opts.schema) == "string", "Session.new: schema must be the schema blob text")
  local self = setmetatable({}, Session)
  for k, v in pairs(Session.DEFAULTS) do self[k] = v end
  for k, v in pairs(opts) do self[k] = v end
  self.name = opts.name or opts.account or "session"
  self.handlers = opts.handlers or {}
  self.events = opts.events or {}
  self.state = "idle"
  self.attempts = 0
  self.peerId = 0
  self.pendingBytes = 0

  self.protocol = Vorn.KwProtocol.new()
  assert(self.protocol:Load(self.schema), "the schema blob did not load")

  self.packer = Vorn.RpcPacker.new(self.protocol, self.serverService)
  self.rpc = self.packer:GetObject()
  self.packer:SetCallback(function(_, bytes) self:_send(self.serverId, bytes) end)

  self.unpacker = Vorn.RpcUnpacker.new(self.protocol, self.clientService)
  self.methodNames = {}
  for _, info in ipairs(self.unpacker:GetInfo()) do self.methodNames[info.Index] = info.Name end
  self.unpacker:SetObject({ dispatch = function(_, _, index, ...) self:_dispatch(index, ...) end })

  self.sender = Vorn.RPCServerIdSender.new()
  self.dispatcher = Vorn.ClientDispatcher.new()
  self.dispatcher:SetSender(self.sender)
  self.dispatcher:SetRPCUnpacker(self.unpacker)
  self.dispatcher:SetPongCallback(function(peerId, handshake) self:_onPong(peerId, handshake) end)
  self.dispatcher:SetErrorHandle(function(peerId) self:_onFrameError(peerId) end)
  return self
end

-- True once the server's handshake has come (calls can be sent).
function Session:IsOpen()
  return self.state == "open"
end

function Session:IsLoggedIn()
  return self.state == "open" and self.role ~= nil
end

function Session:Connect()
  if self.state == "connecting" or self.state == "handshaking" or self.state == "open" then return end
  self.shuttingDown = false
  self.state = "connecting"
  self.role = nil
  local ws = CS.WebSocket_NewWebSocket(self.url)
  self.ws = ws
  CS.Util_AddWebSocketOpenEvent(ws, function() if self.ws == ws then self:_onOpen() end end)
  CS.Util_AddWebSocketMsgEvent(ws, function(_, e)
    if self.ws ~= ws or self.state == "closing" then return end
    local data = CS.MessageEventArgs_GetRawData(e)
    self.pendingBytes = self.pendingBytes + #data
    self.dispatcher:DispatchData(self.peerId, data, #data)
    if self.pendingBytes > self.maxPendingBytes and self.state ~= "closing" then
      self:_drop("frame too large", "no complete frame in " .. self.pendingBytes .. " bytes")
    end
  end)
  CS.Util_AddWebSocketErrorEvent(ws, function(_, e)
    if self.ws ~= ws then return end
    local message = CS.ErrorEventArgs_GetMessage(e)
    self.lastError = message
    warn(self, "connection error: " .. message)
    fire(self, "onError", message)
  end)
  CS.Util_AddWebSocketCloseEvent(ws, function(_, e)
    if self.ws == ws then self:_onClose(e.Code, e.Reason) end
  end)
  log(self, "connecting to " .. self.url)
  CS.WebSocket_ConnectAsync(ws)
end

-- Calls a server method by name; false when the connection is not open or the name is unknown.
function Session:Call(method, ...)
  local fn = self.rpc[method]
  if not fn then
    warn(self, "no server method " .. tostring(method))
    return false
  end
  if self.state ~= "open" then
    warn(self, "call " .. method .. " dropped: the connection is " .. self.state)
    return false
  end
  self.lastSendOk = false
  fn(self.rpc, nil, ...)
  return self.lastSendOk == true
end

function Session:Login(account)
  self.account = account or self.account
  return self:Call("Login", self.account)
end

function Session:Heartbeat()
  if self.state ~= "open" then return false end
  self.lastHeartbeat = now()
  return self:_send(Session.HEARTBEAT_SERVER_ID, "")
end

-- Ends the connection for good: no reconnect follows.
function Session:Close()
  self.shuttingDown = true
  self.reconnectAt = nil
  if self.ws and (self.state == "connecting" or self.state == "handshaking" or self.state == "open") then
    self.state = "closing"
    CS.WebSocket_CloseAsync(self.ws)
  elseif self.state ~= "closing" then
    self.state = "closed"
  end
end

-- Per-frame upkeep: heartbeats while open, the reconnect when its time has come.
function Session:Update()
  local t = now()
  if self.state == "open" then
    local wall = wallSeconds()
    if wall - (self.lastHeard or wall) >= self.silenceSeconds then
      self:_drop("server silent", string.format("nothing from the server for %.0f s", wall - self.lastHeard))
      return
    end
    if t - (self.lastHeartbeat or 0) >= self.heartbeatSeconds then self:Heartbeat() end
  elseif self.state == "waiting" and self.reconnectAt and t >= self.reconnectAt then
    self.reconnectAt = nil
    self.state = "idle"
    self:Connect()
  end
end

function Session:_send(serverId, bytes)
  local ws = self.ws
  self.lastSendOk = self.sender:SendWithHandle(serverId, bytes, function(frame)
    CS.Util_SendWebSocketBinaryData(ws, frame)
  end)
  return self.lastSendOk
end

function Session:_onOpen()
  self.pendingBytes = 0
  nextPeerId = nextPeerId + 1
  self.peerId = nextPeerId
  self.dispatcher:Clear()
  self.sender:SetPeerId(self.peerId)
  self.state = "handshaking"
  log(self, "connected; waiting for the handshake")
  fire(self, "onOpen")
end

function Session:_onPong(peerId, handshake)
  self.pendingBytes = 0
  self.lastHeard = wallSeconds()
  if handshake then
    self.state = "open"
    self.attempts = 0
    self.lastHeartbeat = now()
    log(self, "handshake done (peer " .. tostring(peerId) .. ")")
    fire(self, "onHandshake", peerId, true)
    if self.account then self:Login() end
  else
    self.lastPong = now()
    fire(self, "onPong", peerId)
  end
end

-- A frame the dispatcher could not read: the stream can no longer be trusted, so drop the
-- connection (the close event then schedules the reconnect). The dispatcher reports a failed
-- frame twice; act once.
function Session:_onFrameError(peerId)
  if self.frameFailedFor == peerId then return end
  self.frameFailedFor = peerId
  self:_drop("bad frame", "bad frame from the server (peer " .. tostring(peerId) .. ")")
end

-- Ends a connection that can no longer be trusted; the close event then schedules the reconnect.
function Session:_drop(reason, detail)
  warn(self, detail .. "; dropping the connection")
  fire(self, "onError", reason)
  self.dispatcher:Clear()
  self.state = "closing"
  if self.ws then CS.WebSocket_CloseAsync(self.ws) end
end

function Session:_onClose(code, reason)
  self.sender:SetPeerId(0)
  self.dispatcher:Clear()
  self.role = nil
  log(self, "connection closed (" .. tostring(code) .. (reason ~= "" and (" " .. reason) or "") .. ")")
  fire(self, "onClose", code, reason)
  if self.shuttingDown or not self.reconnect then
    self.state = "closed"
    return
  end
  local delay = math.min(self.reconnectMaxSeconds, self.reconnectFirstSeconds * self.reconnectFactor ^ self.attempts)
  self.attempts = self.attempts + 1
  self.state = "waiting"
  self.reconnectAt = now() + delay
  log(self, string.format("reconnecting in %.1f s (attempt %d)", delay, self.attempts))
  fire(self, "onReconnectScheduled", delay, self.attempts)
end

function Session:_dispatch(index, ...)
  self.pendingBytes = 0
  self.lastHeard = wallSeconds()
  local name = self.methodNames[index]
  if name == "OnLogin" then
    local code, role = ...
    if code == 0 then
      self.role = role
      log(self, "logged in as " .. tostring(role and role.name) .. " (role " .. tostring(role and role.id) .. ")")
    else
      warn(self, "login refused (code " .. tostring(code) .. ")")
    end
    fire(self, "onLogin", code, role)
  elseif name == "OnError" then
    local code, message = ...
    warn(self, "server refused a call: " .. tostring(message) .. " (code " .. tostring(code) .. ")")
  end
  local handler = self.handlers[name]
  if handler then handler(self, ...) end
end

return Session
