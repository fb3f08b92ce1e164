-- A load probe for a game server: many sessions at once, each logging in and then making a chain
-- of Probe calls, the next sent when the answer to the previous one arrives. Every answer must
-- carry the next sequence number of its own session: anything lost, duplicated or out of order
-- is counted. Round-trip times come from the clock function given (milliseconds).
--
--   local Load = require 'net.load'
--   local probe = Load.new{ url = ..., schema = ..., clients = 200, calls = 1000, clock = fn }
--   -- every frame: if probe:Step() then print(probe:Report()) end

local Session = require 'net.session'

local Load = {}
Load.__index = Load

function Load.new(opts)
  local self = setmetatable({}, Load)
  self.clients = opts.clients or 10
  self.calls = opts.calls or 100
  self.clock = assert(opts.clock, "Load.new needs a clock function")
  self.sessions = {}
  self.latencies = {}
  self.done = 0
  self.bad = 0
  self.failures = {}
  local text = opts.text or "probe"
  for i = 1, self.clients do
    local s = Session.new { url = opts.url, schema = opts.schema, account = "load" .. i, name = "load" .. i, reconnect = false }
    local expected, sentAt = 1, 0
    local function send()
      sentAt = self.clock()
      s:Call("Probe", expected, text)
    end
    s.events.onLogin = function(_, code)
      if code ~= 0 then
        table.insert(self.failures, s.name .. " login code " .. tostring(code))
      else
        send()
      end
    end
    s.events.onClose = function()
      if expected <= self.calls then table.insert(self.failures, s.name .. " closed after " .. (expected - 1) .. " answers") end
    end
    s.handlers.OnProbe = function(_, seq)
      if seq ~= expected then
        self.bad = self.bad + 1
        table.insert(self.failures, string.format("%s: answer %d where %d was due", s.name, seq, expected))
        return
      end
      self.latencies[#self.latencies + 1] = self.clock() - sentAt
      expected = expected + 1
      if expected <= self.calls then send() else self.done = self.done + 1 end
    end
    self.sessions[i] = s
  end
  self.startedAt = self.clock()
  for _, s in ipairs(self.sessions) do s:Connect() end
  return self
end

-- Per-frame upkeep; true once every session has had all its answers, or something failed.
function Load:Step()
  for _, s in ipairs(self.sessions) do s:Update() end
  if self.finishedAt then return true end
  if self.done == self.clients or #self.failures > 0 then
    self.finishedAt = self.clock()
    for _, s in ipairs(self.sessions) do s:Close() end
    return true
  end
  return false
end

function Load:Ok()
  return self.done == self.clients and self.bad == 0 and #self.failures == 0 and #self.latencies == self.clients * self.calls
end

local function percentile(sorted, p)
  if #sorted == 0 then return 0 end
  local i = math.max(1, math.min(#sorted, math.ceil(#sorted * p)))
  return sorted[i]
end

-- Round trips, seconds, round trips per second, and the 50th and 99th percentile latency (ms).
function Load:Figures()
  local sorted = {}
  for i, v in ipairs(self.latencies) do sorted[i] = v end
  table.sort(sorted)
  local seconds = ((self.finishedAt or self.clock()) - self.startedAt) / 1000
  return {
    roundTrips = #sorted,
    seconds = seconds,
    perSecond = seconds > 0 and #sorted / seconds or 0,
    p50 = percentile(sorted, 0.50),
    p99 = percentile(sorted, 0.99),
    bad = self.bad,
    failures = #self.failures,
  }
end

function Load:Report()
  local f = self:Figures()
  local text = string.format("%d clients x %d calls: %d round trips in %.2f s, %.0f per second, p50 %.2f ms, p99 %.2f ms, %d out of order, %d failures",
    self.clients, self.calls, f.roundTrips, f.seconds, f.perSecond, f.p50, f.p99, f.bad, f.failures)
  for i = 1, math.min(5, #self.failures) do text = text .. "\n  " .. self.failures[i] end
  return text
end

return Load
