-- For the screenshot test: once the village is online with its bot, the bot is held two cells
-- east of the player (the hero stands on the spawn cell, in the middle of the view).
local V = require('village.main').current
return function()
  if not (V.ready and V.session and V.session:IsLoggedIn()) then return end
  for _, a in pairs(V.actors.byId) do
    if a ~= V.hero then
      local sp = V.world.spawn
      if not (a.x == sp.x + 2 and a.y == sp.y) or V.actors:isWalking(a) then V.actors:place(a, sp.x + 2, sp.y) end
      if not SAID then print("SHOT READY " .. a.look) SAID = true end
    end
  end
end
