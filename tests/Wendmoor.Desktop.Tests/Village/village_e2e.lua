-- Drives the village in a running game (the desktop program's --script), as ROLE:
--   "A": waits for B, walks to TARGET, checks the route, waits for B's chat, checks the tap
--        effect's reuse and an unreachable tap, switches the language, sets the volumes, opens
--        the quit dialog and waits for B to leave;
--   "B": waits until A stands on TARGET, chats to A and waits for a bot to move;
--   "RESTART": the volumes A set are back after a restart;
--   "LOST": reports ONLINE (one bot there), then LOST when the server is gone, then BACK once
--           the village is re-synced with the server that came back (with two bots).
--   "ROAD": while the road east's package cannot arrive, a tap beyond the gate and a walk to the
--           gate say "the road is still being prepared" (ROAD CLOSED, after a failed download);
--           once it has come, the outland can be walked (ROAD OPEN).
-- Lines starting with "E2E " tell the test what happened; an error ends the run with exit 1.
local V = require('village.main').current
local E = Wendmoor.Engine
local G = GameLib
local started = Vorn.Tick.GetRealTime()
local LIMIT_MS = 150000

local function say(...) print("E2E " .. string.format(...)) end
local function check(cond, ...) if not cond then error("E2E check failed: " .. string.format(...), 2) end end

local function players()
  local list = {}
  for _, a in pairs(V.actors.byId) do
    if a ~= V.hero and string.find(a.name, "-", 1, true) then list[#list + 1] = a end
  end
  return list
end

local function bots()
  local list = {}
  for _, a in pairs(V.actors.byId) do
    if a ~= V.hero and not string.find(a.name, "-", 1, true) then list[#list + 1] = a end
  end
  return list
end

local function standsOn(a, x, y)
  if V.actors:isWalking(a) or a.x ~= x or a.y ~= y then return false end
  local p, c = a.go.transform.localPosition, V.world:cellPos(x, y)
  return math.abs(p.X - c.X) < 1e-3 and math.abs(p.Y - c.Y) < 1e-3
end

local function online() return V.session ~= nil and V.session:IsLoggedIn() end

-- Each step: a function that returns true when done (then the next one starts).
local steps = {}
local function step(fn) steps[#steps + 1] = fn end

if ROLE == "A" then
  local uid1, obj1
  step(function() return V.ready and online() and #players() >= 1 and #bots() >= 1 end)
  step(function()
    check(V:tapCell(TARGET_X, TARGET_Y), "the tap on the target was refused")
    check(#V.routeLines > 0, "no flow line shows the route")
    check(V.marker.activeSelf, "no marker on the target")
    uid1 = V.lastEffect
    check(uid1 ~= 0, "the tap effect did not play")
    return true
  end)
  step(function()
    if V.lastEffectObj then obj1 = V.lastEffectObj end
    return standsOn(V.hero, TARGET_X, TARGET_Y)
  end)
  -- B chats once it has seen A arrive; A stays on the target until then.
  step(function()
    for _, l in ipairs(V.hud.chatLog) do
      if l.text == "hello from B" then
        V.hud:openChat()
        check(string.find(V.hud.chatLogField.text, "hello from B", 1, true), "the chat panel does not show the line: %s", V.hud.chatLogField.text)
        V.hud:closeChat()
        say("chat from %s", l.name)
        return true
      end
    end
  end)
  step(function()
    check(#V.routeLines == 0, "the route stayed after the walk")
    check(obj1 ~= nil, "the tap effect never got its instance")
    return G.EffectManager.inst:GetLifeTime(uid1) == 0
  end)
  step(function()
    check(not obj1.activeSelf, "the ended tap effect is still shown")
    check(V:tapCell(V.world.spawn.x, V.world.spawn.y), "the walk back was refused")
    check(V.lastEffect ~= uid1, "the second tap reused the uid")
    check(V.lastEffectObj == obj1, "the second tap effect is a new instance, not the parked one")
    check(obj1.activeSelf, "the reused tap effect is not shown")
    say("effect recycled")
    return true
  end)
  step(function()
    check(not V:tapCell(UNREACHABLE_X, UNREACHABLE_Y), "a tap on water was accepted")
    check(V.hud.toastView.visible and V.hud.toastText.text == "can't go there", "no \"can't go there\" toast: %s", V.hud.toastText.text)
    return true
  end)
  local switched = false
  step(function()
    check(V.hud.statusField.text == string.format("Online: %d in the village", V.actors.count), "status %s", V.hud.statusField.text)
    check(V.hud.view:GetChild("btnChat").title == "Chat", "chat button %s", V.hud.view:GetChild("btnChat").title)
    V.hud:setLanguage("zh", function() switched = true end)
    return true
  end)
  step(function()
    if not switched then return false end
    local status, chat = V.hud.statusField.text, V.hud.view:GetChild("btnChat").title
    check(string.find(status, "在线", 1, true) ~= nil, "status after the switch: %s", status)
    check(chat == "聊天", "chat button after the switch: %s", chat)
    check(V.hud.view:GetChild("btnSettings").title == "设置", "settings button after the switch")
    say("language switched: %s", status)
    V.hud:openSettings()
    V.hud:setVolume("music", 30)
    V.hud:setVolume("sound", 70)
    check(math.abs(G.AudioManager.inst.MusicVol - 0.3) < 1e-4, "music volume %f", G.AudioManager.inst.MusicVol)
    check(V.hud.settingsView:GetChild("musicValue").text == "30", "the settings panel shows %s", V.hud.settingsView:GetChild("musicValue").text)
    V.hud:closeSettings()
    -- Escape asks before quitting; Cancel keeps the game.
    OnEditorKeyDown(27)
    check(V.hud.quitView ~= nil and V.hud.quitView:GetChild("btnCancel").visible, "Escape opened no quit dialog")
    V.hud.quitView:GetChild("btnCancel").onClick:Call()
    check(V.hud.quitView == nil, "Cancel left the quit dialog open")
    return true
  end)
  -- B ends its run after it has seen a bot move: its villager leaves A's village.
  step(function()
    if #players() > 0 then return false end
    say("B left")
    return true
  end)
elseif ROLE == "B" then
  local a, bot, botFrom
  step(function()
    if not (V.ready and online()) then return false end
    a = players()[1]
    bot = bots()[1]
    return a ~= nil and bot ~= nil
  end)
  step(function()
    if botFrom == nil then botFrom = { bot.x, bot.y } end
    return standsOn(a, TARGET_X, TARGET_Y)
  end)
  step(function()
    say("saw %s arrive", a.name)
    -- Through the chat panel, as a player types it.
    V.hud:openChat()
    V.hud.chatInput.text = "hello from B"
    V.hud.chatView:GetChild("btnSend").onClick:Call()
    check(V.hud.chatInput.text == "", "the chat input was not cleared after sending")
    return true
  end)
  step(function()
    if bot.x ~= botFrom[1] or bot.y ~= botFrom[2] then
      say("bot %s moved", bot.name)
      return true
    end
  end)
elseif ROLE == "RESTART" then
  step(function() return V.ready end)
  step(function()
    local audio = G.AudioManager.inst
    check(V.hud.musicVol == 30 and V.hud.soundVol == 70, "volumes after the restart: %s %s", V.hud.musicVol, V.hud.soundVol)
    check(math.abs(audio.MusicVol - 0.3) < 1e-4 and math.abs(audio.SoundVol - 0.7) < 1e-4, "the audio manager has %f %f", audio.MusicVol, audio.SoundVol)
    check(UtilityTool.CacheUtils.ReadKeyValue("System_Setting_MusicVol") == "30", "the key-value store lost the music volume")
    say("volumes kept")
    return true
  end)
elseif ROLE == "LOST" then
  step(function()
    if V.ready and online() and #bots() == 1 then
      say("ONLINE")
      return true
    end
  end)
  step(function()
    if V.hud.statusField.text == "connection lost" then say("LOST") return true end
  end)
  step(function()
    if not online() then return false end
    if #bots() ~= 2 then return false end
    check(V.hud.statusField.text == string.format("Online: %d in the village", V.actors.count), "status %s", V.hud.statusField.text)
    say("BACK")
    return true
  end)
elseif ROLE == "ROAD" then
  local message = "the road is still being prepared"
  step(function() return V.ready and V.world ~= nil end)
  step(function()
    check(not V.world.outlandOpen, "the outland is open before its package came")
    check(string.find(V.hud.roadTips.text, "Preparing the road east", 1, true) == 1, "road tips %s", V.hud.roadTips.text)
    check(not V:tapCell(OUTLAND_X, OUTLAND_Y), "a walk into the outland was accepted")
    check(V.hud.toastView.visible and V.hud.toastText.text == message, "toast %s", V.hud.toastText.text)
    V.hud.toastView.visible = false
    check(V:tapCell(GATE_X, GATE_Y), "the walk to the gate was refused")
    return true
  end)
  step(function()
    if not standsOn(V.hero, GATE_X, GATE_Y) then return false end
    check(V.hud.toastView.visible and V.hud.toastText.text == message, "no toast at the gate: %s", V.hud.toastText.text)
    return true
  end)
  -- The download has failed at least once before the test lets it through: the game starts it again.
  step(function()
    if (V.roadFailures or 0) < 1 then return false end
    say("ROAD CLOSED")
    return true
  end)
  step(function() return V.world.outlandOpen end)
  step(function()
    check(V.hud.roadTips.text == "The road east is open", "road tips %s", V.hud.roadTips.text)
    check(V:tapCell(OUTLAND_X, OUTLAND_Y), "the open road was refused")
    return true
  end)
  step(function()
    if not standsOn(V.hero, OUTLAND_X, OUTLAND_Y) then return false end
    say("ROAD OPEN")
    return true
  end)
else
  error("unknown ROLE " .. tostring(ROLE))
end

local at = 1
return function()
  if Vorn.Tick.GetRealTime() - started > LIMIT_MS then error("E2E " .. tostring(ROLE) .. " timed out at step " .. at) end
  while steps[at] and steps[at]() do at = at + 1 end
  if steps[at] == nil then
    say("%s OK", ROLE)
    return true
  end
end
