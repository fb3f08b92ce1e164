-- Asset loading through the resource manager: a Lua table is the request. Loads are counted
-- so that a reload can release everything the village took.
local Res = GameLib.ResManager.ResManager

local Assets = { ids = {} }

-- Loads the named assets; onDone(assets by name) once all have arrived (missing ones are nil
-- and logged by the resource manager); onError(why) when a bundle fails.
function Assets.load(names, onDone, onError)
  local got = {}
  local req = { valid = true }
  function req:IsValid() return self.valid end
  function req:OnLoadFinish(_, name, obj) got[name] = obj end
  function req:OnFinish(_)
    local byName = {}
    for _, n in ipairs(names) do
      byName[n] = got[n] or got[string.lower(n)]
    end
    onDone(byName)
  end
  function req:OnLoadError(why)
    Vorn.CSTypeTool.Debug_LogError("[village] loading " .. table.concat(names, ", ") .. " failed: " .. tostring(why))
    if onError then onError(why) end
  end
  local id = Res.AsyncLoadAssets(names, req)
  Assets.ids[#Assets.ids + 1] = id
  return id, req
end

function Assets.releaseAll()
  for _, id in ipairs(Assets.ids) do Res.UnloadAssets(id) end
  Assets.ids = {}
end

return Assets
