-- The game's connection to its game server, started by the entry module. The server's address is
-- the version-server data's "gameServer", else the packaged configuration's "GameServer".
-- Heartbeats and reconnects are driven by a 100 ms script timer.

local Session = require 'net.session'
local CS = Vorn.CSTypeTool

local Client = {}

-- opts (all optional): url (else the configured address), account, handlers, events.
function Client.start(opts)
  opts = opts or {}
  if Client.session then return Client.session end
  local url = opts.url
  if not url then
    local main = GameLib.GameMain.Inst
    url = main and main:getPath("gameServer") or ""
    if url == "" then url = GameLib.GameConfig.GetStringValue("GameServer", "") or "" end
  end
  if url == "" then
    CS.Debug_LogWarn("[net] no game server configured (\"gameServer\" or \"GameServer\"); playing offline")
    return nil
  end
  local session = Session.new {
    url = url,
    schema = require 'Schema.game',
    account = opts.account or "player",
    name = "game",
    handlers = opts.handlers,
    events = opts.events,
  }
  Client.session = session
  Client.timer = Vorn.Tick(100, function() session:Update() end, "net.client")
  session:Connect()
  return session
end

-- Closes the connection for good and stops the timer.
function Client.stop()
  if Client.timer then
    Client.timer:Release()
    Client.timer = nil
  end
  if Client.session then
    Client.session:Close()
    Client.session = nil
  end
end

return Client
