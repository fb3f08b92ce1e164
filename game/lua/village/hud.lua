-- The village HUD from the built-in UI package "UI/Hud" (design size 750 x 1334): the top bar
-- (name, connection state, the road's download progress), the chat panel, the settings panel
-- (language switched live, music and sound volumes kept in the key-value store), toasts and the
-- quit dialog. Every text shown goes through the language's translation table; a language
-- switch sets every text again so all of them change at once.
local UI = Wendmoor.UI
local G = GameLib
local CS = Vorn.CSTypeTool

local Hud = {}
Hud.__index = Hud

Hud.MUSIC_KEY, Hud.SOUND_KEY = "System_Setting_MusicVol", "System_Setting_FxVol"
Hud.TOAST_SECONDS = 1.6
Hud.CHAT_LINES = 12

local function tr(text)
  local lm = G.LangManager.langManager
  if lm == nil then return text end
  return lm:GetTextMap(text)
end
Hud.tr = tr

local function child(com, name)
  local c = com:GetChild(name)
  if c == nil then CS.Debug_LogError("[village] the HUD has no " .. name) end
  return c
end

local function onClick(obj, fn)
  if obj then obj.onClick:Set(fn) end
end

function Hud.new(opts)
  local self = setmetatable({}, Hud)
  self.opts = opts
  if UI.UiPackage.GetByPath("UI/Hud") == nil then UI.UiPackage.AddPackage("UI/Hud") end
  local root = UI.UiRoot.inst
  self.root = root
  self.view = UI.UiPackage.CreateObject("Hud", "Hud")
  root:AddChild(self.view)
  self.view:MakeFullScreen()
  self.view:AddRelation(root, UI.RelationType.Size)
  -- Texts set through Hud:text keep their original (untranslated) text and arguments here.
  self.texts = {}
  self.nameField = child(self.view, "playerName")
  self.statusField = child(self.view, "status")
  self.avatarLetter = child(self.view, "avatarLetter")
  self.roadBar = child(self.view, "roadProgress")
  self.roadTips = child(self.view, "roadTips")
  for _, b in ipairs({ "btnBag", "btnQuest", "btnShop", "btnChat", "btnSettings" }) do
    local button = child(self.view, b)
    if button then self:text(button, button.title, nil, "title") end
  end
  onClick(child(self.view, "btnChat"), function() self:openChat() end)
  onClick(child(self.view, "btnSettings"), function() self:openSettings() end)
  onClick(child(self.view, "btnBag"), function() self:toast("Coming soon") end)
  onClick(child(self.view, "btnQuest"), function() self:toast("Coming soon") end)
  onClick(child(self.view, "btnShop"), function() self:toast("Coming soon") end)

  self.toastView = UI.UiPackage.CreateObject("Hud", "Toast")
  root:AddChild(self.toastView)
  self.toastView.x = (750 - self.toastView.width) / 2
  self.toastView.y = 980
  self.toastView.visible = false
  self.toastText = child(self.toastView, "text")
  self.toastLeft = 0

  self.chatLog = {}
  self.musicVol = UtilityTool.CacheUtils.GetInt(Hud.MUSIC_KEY, 50)
  self.soundVol = UtilityTool.CacheUtils.GetInt(Hud.SOUND_KEY, 100)
  self:applyVolumes()
  return self
end

-- Shows `text` (translated; then formatted with the arguments) in a field, and remembers it
-- for a language switch. prop: the property to set ("text" by default, "title" for buttons).
function Hud:text(field, text, args, prop)
  if field == nil then return end
  prop = prop or "text"
  self.texts[field] = { text = text, args = args, prop = prop }
  local shown = tr(text or "")
  if args then shown = string.format(shown, table.unpack(args)) end
  field[prop] = shown
end

-- Forgets the texts of fields that went with a closed panel, so panels opened and closed
-- again and again do not pile up texts that only a language switch would clear.
function Hud:forgetDisposed()
  for field in pairs(self.texts) do
    if field.isDisposed then self.texts[field] = nil end
  end
end

-- Sets every remembered text again (after the language changed).
function Hud:retranslate()
  local all = {}
  for field, t in pairs(self.texts) do all[#all + 1] = { field, t } end
  for _, e in ipairs(all) do
    local field, t = e[1], e[2]
    if field.isDisposed then self.texts[field] = nil else self:text(field, t.text, t.args, t.prop) end
  end
  if self.chatView then self:renderChat() end
end

function Hud:setPlayer(name)
  if self.nameField then self.nameField.text = name end
  if self.avatarLetter then self.avatarLetter.text = string.upper(string.sub(name, 1, 1)) end
end

-- state: "connecting", "online" (with the number of villagers), "lost" (retrying), "offline".
function Hud:setConnection(state, n)
  self.connection = state
  if state == "online" then
    self:text(self.statusField, "Online: %d in the village", { n or 1 })
  elseif state == "lost" then
    self:text(self.statusField, "connection lost")
  elseif state == "offline" then
    self:text(self.statusField, "Offline")
  else
    self:text(self.statusField, "Connecting...")
  end
end

-- The optional road package: progress 0..100, or done.
function Hud:setRoad(percent, done)
  if self.roadBar then
    self.roadBar.visible = not done
    self.roadBar.value = percent
  end
  if done then
    self:text(self.roadTips, "The road east is open")
  else
    self:text(self.roadTips, "Preparing the road east: %d%%", { math.floor(percent) })
  end
end

function Hud:toast(text, args)
  self:text(self.toastText, text, args)
  self.toastView.visible = true
  self.toastView.alpha = 1
  self.toastLeft = Hud.TOAST_SECONDS
end

-- Per-frame upkeep (toast fade).
function Hud:update(dt)
  if self.toastLeft > 0 then
    self.toastLeft = self.toastLeft - dt
    if self.toastLeft <= 0 then
      self.toastView.visible = false
    elseif self.toastLeft < 0.3 then
      self.toastView.alpha = self.toastLeft / 0.3
    end
  end
end

-- ---- chat ----

function Hud:addChat(name, text)
  self.chatLog[#self.chatLog + 1] = { name = name, text = text }
  while #self.chatLog > Hud.CHAT_LINES do table.remove(self.chatLog, 1) end
  if self.chatView then self:renderChat() end
  self.lastChat = name .. ": " .. text
end

local function escape(s) return (string.gsub(s, "[<>]", { ["<"] = "&lt;", [">"] = "&gt;" })) end

function Hud:renderChat()
  local lines = {}
  for _, l in ipairs(self.chatLog) do lines[#lines + 1] = "<b>" .. escape(l.name) .. "</b>: " .. escape(l.text) end
  if self.chatLogField then self.chatLogField.text = table.concat(lines, "\n") end
end

function Hud:openChat()
  if self.chatView then return end
  local v = UI.UiPackage.CreateObject("Hud", "ChatPanel")
  self.root:AddChild(v)
  v:MakeFullScreen()
  self.chatView = v
  self.chatLogField = child(v, "log")
  self.chatInput = child(v, "chatInput")
  self:text(child(v, "title"), "Chat")
  self:text(child(v, "btnSend"), "Send", nil, "title")
  self:text(child(v, "btnClose"), "Close", nil, "title")
  local function send()
    local text = self.chatInput.text
    if text ~= nil and text ~= "" then
      if self.opts.onChat then self.opts.onChat(text) end
      self.chatInput.text = ""
    end
  end
  onClick(child(v, "btnSend"), send)
  if self.chatInput then self.chatInput.onSubmit:Set(send) end
  onClick(child(v, "btnClose"), function() self:closeChat() end)
  self:renderChat()
end

function Hud:closeChat()
  if not self.chatView then return end
  self.chatView:Dispose()
  self.chatView, self.chatLogField, self.chatInput = nil, nil, nil
  self:forgetDisposed()
end

-- ---- settings ----

function Hud:applyVolumes()
  local audio = G.AudioManager.inst
  audio.MusicVol = self.musicVol / 100
  audio.SoundVol = self.soundVol / 100
end

function Hud:setVolume(which, value)
  value = math.max(0, math.min(100, value))
  if which == "music" then
    self.musicVol = value
    UtilityTool.CacheUtils.SaveKeyValue(Hud.MUSIC_KEY, tostring(value))
  else
    self.soundVol = value
    UtilityTool.CacheUtils.SaveKeyValue(Hud.SOUND_KEY, tostring(value))
  end
  self:applyVolumes()
  self:renderSettings()
end

function Hud:renderSettings()
  local v = self.settingsView
  if not v then return end
  v:GetChild("musicValue").text = tostring(self.musicVol)
  v:GetChild("soundValue").text = tostring(self.soundVol)
end

function Hud:openSettings()
  if self.settingsView then return end
  local v = UI.UiPackage.CreateObject("Hud", "SettingsPanel")
  self.root:AddChild(v)
  v:MakeFullScreen()
  self.settingsView = v
  for _, n in ipairs({ "title", "langLabel", "musicLabel", "soundLabel" }) do
    local f = child(v, n)
    if f then self:text(f, f.text) end
  end
  self:text(child(v, "btnClose"), "Close", nil, "title")
  self:text(child(v, "btnEnglish"), "English", nil, "title")
  onClick(child(v, "btnEnglish"), function() self:setLanguage("en") end)
  onClick(child(v, "btnChinese"), function() self:setLanguage("zh") end)
  onClick(child(v, "btnMusicDown"), function() self:setVolume("music", self.musicVol - 10) end)
  onClick(child(v, "btnMusicUp"), function() self:setVolume("music", self.musicVol + 10) end)
  onClick(child(v, "btnSoundDown"), function() self:setVolume("sound", self.soundVol - 10) end)
  onClick(child(v, "btnSoundUp"), function() self:setVolume("sound", self.soundVol + 10) end)
  onClick(child(v, "btnClose"), function() self:closeSettings() end)
  self:renderSettings()
end

function Hud:closeSettings()
  if not self.settingsView then return end
  self.settingsView:Dispose()
  self.settingsView = nil
  self:forgetDisposed()
end

-- Switches the language; every text on screen changes once its tables are in.
function Hud:setLanguage(lang, onDone)
  local lm = G.LangManager.langManager
  if lm == nil then return false end
  if lm.curLang == lang then
    if onDone then onDone() end
    return true
  end
  lm:Load(lang, function()
    self:retranslate()
    if self.opts.onLanguage then self.opts.onLanguage(lang) end
    if onDone then onDone() end
  end)
  return true
end

-- ---- quit dialog ----

function Hud:openQuit(onQuit)
  if self.quitView then return end
  local v = UI.UiPackage.CreateObject("Hud", "MessageBox")
  self.root:AddChild(v)
  v:MakeFullScreen()
  self.quitView = v
  self:text(child(v, "title"), "Leave Wendmoor?")
  self:text(child(v, "message"), "Your place in the village is kept for you.")
  local ok, cancel = child(v, "btnOk"), child(v, "btnCancel")
  self:text(ok, "Quit", nil, "title")
  if cancel then
    cancel.visible = true
    self:text(cancel, "Cancel", nil, "title")
    onClick(cancel, function() self:closeQuit() end)
  end
  onClick(ok, function() self:closeQuit() onQuit() end)
end

function Hud:closeQuit()
  if not self.quitView then return end
  self.quitView:Dispose()
  self.quitView = nil
  self:forgetDisposed()
end

function Hud:destroy()
  self:closeChat()
  self:closeSettings()
  self:closeQuit()
  if self.toastView then self.toastView:Dispose() end
  if self.view then self.view:Dispose() end
end

return Hud
