-- End-to-end run of the game-server session on loopback. The test puts GAME_URL, SCHEMA,
-- REFUSED_URL and ROGUE_URL (a server that answers the handshake with bad frames) in front of this file.
local Session = require 'net.session'

local sessions = {}
local function new(opts)
  opts.url = opts.url or GAME_URL
  opts.schema = SCHEMA
  local s = Session.new(opts)
  s.seen = { handshakes = {}, pongs = {}, errors = {}, closes = {}, delays = {} }
  s.events = {
    onHandshake = function(self, peer, flag) table.insert(self.seen.handshakes, { peer = peer, flag = flag, own = self.peerId }) end,
    onPong = function(self, peer) table.insert(self.seen.pongs, peer) end,
    onError = function(self, message) table.insert(self.seen.errors, message) end,
    onClose = function(self, code, reason) table.insert(self.seen.closes, { code = code, reason = reason }) end,
    onReconnectScheduled = function(self, delay) table.insert(self.seen.delays, delay) end,
  }
  table.insert(sessions, s)
  return s
end

local function check(cond, what)
  if not cond then error("check failed: " .. what, 2) end
  print("ok - " .. what)
end

-- Every key of the sent value holds an equal value in the received one (decoding adds defaults).
local function covers(sent, got, path)
  if type(sent) ~= "table" then
    if sent ~= got then error(string.format("%s: sent %s, got %s", path, tostring(sent), tostring(got)), 0) end
    return
  end
  if type(got) ~= "table" then error(path .. ": expected a table, got " .. tostring(got), 0) end
  for k, v in pairs(sent) do covers(v, got[k], path .. "." .. tostring(k)) end
end

local function count(t) local n = 0 for _ in pairs(t) do n = n + 1 end return n end

local item = { id = 7, name = "sword", tags = { 1, -2 }, attrs = { atk = 5 }, inner = { id = 8 }, stamp = math.mininteger }
local echoArgs = {
  true, 1.5, 2.25, -1, 4294967295, -3, 4000000000, -4, math.mininteger, -1, math.mininteger + 1, -2, 12345678901,
  "h\195\169llo", "\0\255\n", { 1, -1, 300 }, { 0.5, -0.25 }, { "a", "" }, { "\1", "" },
  item, { name = "p" }, { item, {} }, { k = 1, z = -9 }, { [3] = item }, { { x = "y" }, {} },
}

local script = coroutine.create(function()
  -- Frames run on the virtual clock, the network in real time: wait up to 20 real seconds.
  local function waitFor(cond, what)
    local deadline = os.time() + 20
    while not cond() do
      if os.time() > deadline then error("timed out waiting for " .. what, 0) end
      coroutine.yield()
    end
  end

  -- Connect, handshake, login.
  local a = new { name = "a", account = "alice" }
  local echoed, chats, moves = nil, {}, {}
  a.handlers.OnEcho = function(_, ...) echoed = table.pack(...) end
  a:Connect()
  waitFor(function() return a:IsLoggedIn() end, "alice to log in")
  local hs = a.seen.handshakes[1]
  check(hs and hs.peer == hs.own and hs.flag == true, "the handshake reaches the pong callback with the peer id and true")
  check(a.role.name == "alice" and a.role.id > 0, "login returns the role")

  -- Echo of every argument kind.
  check(a:Call("Echo", table.unpack(echoArgs, 1, #echoArgs)), "the echo call is sent")
  waitFor(function() return echoed end, "the echo")
  check(echoed.n == #echoArgs, "the echo has every argument")
  for i = 1, #echoArgs do covers(echoArgs[i], echoed[i], "arg" .. i) end
  check(echoed[20].extra == "stamp" and echoed[20].inner.tags ~= nil, "objects come back with their oneof name and defaults")
  check(count(echoed[21]) == 1 and echoed[21].name == "p", "a partial object comes back without defaults")
  print("ok - the echo returns scalars, strings, bytes, arrays, objects, maps and arrays of maps unchanged")

  -- Heartbeat and pong.
  check(a:Heartbeat(), "a heartbeat is sent")
  waitFor(function() return #a.seen.pongs > 0 end, "the pong")
  check(a.seen.pongs[1] == a.peerId, "the pong callback gets the peer id")

  -- A chat from one client reaches another; a move too.
  local b = new { name = "b", account = "bob" }
  b.handlers.OnChat = function(_, roleId, name, text) table.insert(chats, { roleId, name, text }) end
  b.handlers.OnMove = function(_, roleId, pos) table.insert(moves, { roleId, pos }) end
  b:Connect()
  waitFor(function() return b:IsLoggedIn() end, "bob to log in")
  a:Call("Chat", "hello bob")
  waitFor(function() return #chats > 0 end, "the chat at bob")
  check(chats[1][1] == a.role.id and chats[1][2] == "alice" and chats[1][3] == "hello bob", "bob hears alice's chat")
  a:Call("Move", { x = 1.5, y = -2 })
  waitFor(function() return #moves > 0 end, "the move at bob")
  check(moves[1][1] == a.role.id and moves[1][2].x == 1.5 and moves[1][2].y == -2, "bob sees alice move")

  -- The server closes the connection; the session reconnects and logs in again.
  local firstPeer = a.peerId
  a:Call("Leave", "testing")
  waitFor(function() return #a.seen.closes > 0 end, "the close event")
  check(a.seen.closes[1].code == 1000 and a.seen.closes[1].reason == "bye", "the server's close arrives as a close event")
  check(a.seen.delays[1] == 1, "a reconnect is scheduled after the first delay")
  waitFor(function() return a:IsLoggedIn() end, "alice to log in again")
  check(#a.seen.handshakes == 2 and a.peerId ~= firstPeer, "the reconnect makes a new handshake with a new peer id")

  -- A refused connection reports an error and a close; retries back off.
  local c = new { name = "c", url = REFUSED_URL, reconnectFirstSeconds = 0.5 }
  c:Connect()
  waitFor(function() return #c.seen.closes >= 3 end, "three refused attempts")
  check(c.seen.errors[1]:find("cannot connect", 1, true) ~= nil, "a refused connection raises the error event")
  check(c.seen.closes[1].code == 1006, "and then the close event with 1006")
  check(c.seen.delays[1] == 0.5 and c.seen.delays[2] == 1 and c.seen.delays[3] == 2, "retries back off 0.5, 1, 2 s")
  c:Close()

  -- Bad frames from the server side go to the error callback; the session drops the connection.
  -- A frame that never ends and a server that stops answering end the connection too.
  local expected = { truncated = "bad frame", length = "bad frame", garbage = "bad frame", huge = "frame too large", silent = "server silent" }
  for _, mode in ipairs({ "truncated", "length", "garbage", "huge", "silent" }) do
    local r = new { name = "rogue-" .. mode, url = ROGUE_URL .. mode, reconnect = false, silenceSeconds = 1 }
    r:Connect()
    waitFor(function() return r.state == "closed" end, "the " .. mode .. " connection to end")
    check(#r.seen.handshakes == 1 and r.seen.errors[1] == expected[mode], mode .. ": reported as " .. expected[mode] .. " and dropped")
  end

  -- Clean shutdown: close events, no reconnect.
  a:Close()
  b:Close()
  waitFor(function() return a.state == "closed" and b.state == "closed" end, "both sessions to close")
  for _ = 1, 200 do coroutine.yield() end
  check(a.state == "closed" and b.state == "closed" and a.ws ~= nil, "closed sessions stay closed")
  print("NET E2E OK")
end)

return function()
  for _, s in ipairs(sessions) do s:Update() end
  local ok, err = coroutine.resume(script)
  if not ok then error(err, 0) end
  if coroutine.status(script) == "dead" then return true end
end
