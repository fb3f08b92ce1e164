-- Frame rate of the village in a real window (run by the desktop program's --script, see
-- docs/benchmarks.md): once the village is online with all its bots, the hero walks back and
-- forth and 600 frames are timed on the unscaled clock; prints the mean rate and the slowest 5 %.
local V = require('village.main').current
local E = Wendmoor.Engine
local BOTS = tonumber(os.getenv("VILLAGE_BOTS") or "100")
local times, n = {}, 0
return function()
  if not (V.ready and V.session and V.session:IsLoggedIn() and V.actors.count >= BOTS + 1) then return end
  n = n + 1
  if n <= 60 then return end -- settle
  if n % 300 == 61 then
    local s = V.world.spawn
    local out = (n // 300) % 2 == 0
    V:tapCell(s.x + (out and 3 or 0), s.y - (out and 3 or 0))
  end
  times[#times + 1] = E.Time.unscaledDeltaTime
  if #times == 600 then
    local sum = 0
    for _, t in ipairs(times) do sum = sum + t end
    table.sort(times)
    print(string.format("VILLAGE FPS %.1f mean, slowest 5%% of frames %.1f ms or more, %d villagers",
      #times / sum, times[math.floor(#times * 0.95)] * 1000, V.actors.count))
    return true
  end
end
