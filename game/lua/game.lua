-- Entry module of the sample game: the village (village/main.lua), a small multiplayer game
-- that uses the framework's layers the way a game built on it would.
print("Wendmoor sample game: scripts are running")

function errorHandler(msg)
  return debug.traceback(tostring(msg), 2)
end

local Village = require 'village.main'

local KEY_ESCAPE = 27

function OnEditorKeyDown(code)
  local v = Village.current
  if code == KEY_ESCAPE and v then
    v.hud:openQuit(function() v:quit() end)
  end
end

function OnApplicationFocus(focus) end
function OnApplicationPause(pause) end
function OnApplicationQuit()
  if Village.current then Village.current:stop() end
end
function OnApplicationDestroy() end

local game = {}
game.village = Village.start()
return game
