-- Opens and closes every HUD panel many times, then reports how many texts the HUD remembers
-- for a language switch, before and after, and switches the language to see the texts follow.
local V = require('village.main').current
local function count(t) local n = 0 for _ in pairs(t) do n = n + 1 end return n end
local frame, before = 0, nil
return function()
  if not V.ready then return end
  local hud = V.hud
  frame = frame + 1
  if frame == 1 then
    before = count(hud.texts)
    for i = 1, 50 do
      hud:openChat() hud:closeChat()
      hud:openSettings() hud:closeSettings()
      hud:openQuit(function() end) hud:closeQuit()
    end
    hud:openChat()
    print(string.format("PANELS %d %d", before, count(hud.texts)))
    hud:setLanguage("zh", function()
      print("TITLE " .. hud.chatView:GetChild("title").text)
      DONE = true
    end)
  end
  if DONE then return true end
end
