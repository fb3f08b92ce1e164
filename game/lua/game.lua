-- Entry module of the sample game: shows that scripts run in the host.
print("Wendmoor sample game: scripts are running")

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
