-- Entry module of the sample game: shows that scripts run in the host.
print("Wendmoor sample game: scripts are running")

-- The server connection: the version reply names the game server ("gameServer").
require('net.client').start()

function errorHandler(msg)
  return debug.traceback(tostring(msg), 2)
end

function OnEditorKeyDown(code)
  print("key " .. tostring(code))
end

function OnApplicationFocus(focus) end
function OnApplicationPause(pause) end
function OnApplicationQuit() end
function OnApplicationDestroy() end
