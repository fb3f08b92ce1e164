-- The village: a small multiplayer game on the framework. It loads the map, the art and the
-- villager template through the resource manager, builds the scene under a pan-and-zoom root,
-- logs in to the game server and keeps every villager where the server says: the player taps a
-- cell and walks there (A* over the map's blocking, shown by a flow line, with a tap effect and a
-- sound), other players and the server's bots walk where they go, the HUD shows the connection,
-- chat and settings, and the road east opens once its optional package is downloaded.
local E = Wendmoor.Engine
local G = GameLib
local CS = Vorn.CSTypeTool
local Vector2 = System.Numerics.Vector2
local Vector3 = System.Numerics.Vector3
local Tables = require 'village.tables'
local Assets = require 'village.assets'
local World = require 'village.world'
local Actors = require 'village.actors'
local Hud = require 'village.hud'
local Session = require 'net.session'

local Village = {}
Village.__index = Village

Village.ATLAS = "Assets/Village/village.atlas"
Village.OUTLAND_ATLAS = "Assets/Village/outland.atlas"
Village.MAP = "Assets/Maps/village.bytes"
Village.VILLAGER = "Assets/Prefabs/Model/villager.prefab"
Village.ACCOUNT_KEY = "village_account"
Village.LOOKS = { "villager_a", "villager_b", "villager_c" }

local function log(text) CS.Debug_Log("[village] " .. text) end
local function warn(text) CS.Debug_LogWarn("[village] " .. text) end

local function const(id, fallback) return Tables.const(id, fallback) end

-- The account this installation plays as: kept in the key-value store, made up on first run
-- from the name table.
local function account()
  local stored = UtilityTool.CacheUtils.ReadKeyValue(Village.ACCOUNT_KEY)
  if stored ~= nil and stored ~= "" then return stored end
  local names = Tables.read("VillageName")
  local base = #names > 0 and names[math.random(#names)].name or "Traveller"
  local name = string.format("%s-%03d", base, math.random(0, 999))
  UtilityTool.CacheUtils.SaveKeyValue(Village.ACCOUNT_KEY, name)
  return name
end

-- opts (all optional): url (the game server), account, camera.
function Village.start(opts)
  opts = opts or {}
  local self = setmetatable({}, Village)
  self.opts = opts
  self.account = opts.account or account()
  self.others = 0
  self.following = true
  self.ready = false
  self.routeLines = {}
  math.randomseed(os.time())

  local camGo = E.GameObject.Find("Main Camera")
  if camGo == nil then
    camGo = E.GameObject("Main Camera")
    camGo.tag = "MainCamera"
    camGo.transform.position = Vector3(0, 0, -10)
    camGo:AddComponent(E.Camera)
  end
  self.camera = camGo:GetComponent(E.Camera)
  self.camera.backgroundColor = E.Color(0.16, 0.26, 0.18, 1)
  self.camera:SetPixelPerfect()
  if camGo:GetComponent(G.TiledCamera) == nil then camGo:AddComponent(G.TiledCamera) end

  self.root = E.GameObject("Village")
  self.hud = Hud.new({
    onChat = function(text) self:sendChat(text) end,
  })
  self.hud:setPlayer(self.account)
  self.hud:setConnection("connecting")
  self.hud:setRoad(0, false)

  Assets.load({ Village.ATLAS, Village.MAP, Village.VILLAGER }, function(a) self:_loaded(a) end,
    function(why) self.hud:toast("The village could not be loaded") end)
  Village.current = self
  return self
end

function Village:_loaded(a)
  local atlas, map, template = a[Village.ATLAS], a[Village.MAP], a[Village.VILLAGER]
  if not (atlas and map and template) then
    CS.Debug_LogError("[village] the village's assets are missing (atlas " .. tostring(atlas ~= nil) .. ", map " .. tostring(map ~= nil) .. ", villager " .. tostring(template ~= nil) .. ")")
    self.hud:toast("The village could not be loaded")
    return
  end
  self.atlas = atlas
  self.world = World.new(self.root, map.bytes, { village = atlas })
  self.actors = Actors.new(self.world, template, atlas, const("villager_speed", 1.6))
  self.marker = self:_marker()
  self:_setupCamera()
  local sp = self.world.spawn
  self.hero = self.actors:add(0, self.account, "hero", sp.x, sp.y)
  self.zoom:LookAt(self.hero.go.transform.localPosition)
  local hook = self.root:AddComponent(G.FrameUpdate)
  hook:regFrameUpdate(function() self:_frame() end)
  G.AudioManager.inst:PlayMusic(math.floor(const("village_music", 1)))
  self.ready = true
  log(string.format("the village is built: %d x %d cells, %d props", self.world.width, self.world.height, #(self.world.info.mDecoDatas or {})))
  -- The road east's package is fetched in the background once the player is logged in (or at
  -- once when there is no server to log in to).
  self:_connect()
  local main = G.GameMain.InstOrNull
  if main then main:removeLoadingPackage() end
end

function Village:_marker()
  local go = E.GameObject("Target")
  go.transform:SetParent(self.root.transform, false)
  local r = go:AddComponent(E.SpriteRenderer)
  r.sprite = self.atlas:GetSprite("ring")
  r.sortingOrder = World.MARK_ORDER + 1
  r.color = E.Color(1, 1, 1, 0.8)
  go:SetActive(false)
  return go
end

function Village:_setupCamera()
  local w = self.world
  local c = w.cellSize / 100
  local left = -(w.height - 1) * c / 2 - c / 2
  local right = (w.width - 1) * c / 2 + c / 2
  local top = 0
  local bottom = -(w.width + w.height) * c / 4
  local zoom = self.root:AddComponent(G.UI.SpritePinchZoomMove2D)
  zoom:Init(self.camera, const("camera_zoom_min", 0.5), const("camera_zoom_max", 2), const("camera_zoom", 0.8),
    E.Rect(left, top, right - left, top - bottom), false)
  zoom:AddOnClickEvent(function(p) self:tap(p) end)
  zoom:AddTouchBeginEvent(function() self.following = false end)
  self.zoom = zoom
  self.screenW, self.screenH = E.Screen.width, E.Screen.height
end

-- ---- the player's walk ----

-- A tap on the scene at the root-local point p.
function Village:tap(p)
  local x, y = self.world:cellAt(p)
  self:tapCell(x, y)
end

-- Sends the hero to cell (x, y); false (and a toast) when it cannot go there.
function Village:tapCell(x, y)
  if not self.ready then return false end
  local world = self.world
  self.following = true
  if world:inside(x, y) and world:isOutland(x, y) and not world.outlandOpen then
    self.hud:toast("the road is still being prepared")
    return false
  end
  local cells = self.actors:walk(self.hero, x, y, function() self:_arrived() end)
  if cells == nil then
    self.hud:toast("can't go there")
    return false
  end
  self:_showRoute(cells)
  self:_tapEffect(x, y)
  if self.session and self.session:IsLoggedIn() then
    self.session:Call("Move", { x = x, y = y })
  end
  self.lastTap = { x = x, y = y }
  return true
end

function Village:_arrived()
  self:_clearRoute()
  local h = self.hero
  if self.world:isGate(h.x, h.y) and not self.world.outlandOpen then
    self.hud:toast("the road is still being prepared")
  end
end

function Village:_tapEffect(x, y)
  local fx = G.EffectManager.inst
  -- Auto-destroyed when its life ends; the manager parks the instance for the next tap.
  local uid = fx:PlayEffect(math.floor(const("tap_effect", 2)), function(_, effect)
    self.lastEffectObj = effect and effect:GetObj()
  end, true)
  if uid ~= 0 then
    fx:SetEffectParent(uid, self.root.transform)
    local p = self.world:cellPos(x, y)
    fx:SetEffectLocalPositionV3(uid, Vector3(p.X, p.Y, p.Z))
  end
  self.lastEffect = uid
  G.AudioManager.inst:PlaySound(math.floor(const("tap_sound", 4)))
  local m = self.world:cellPos(x, y)
  self.marker.transform.localPosition = m
  self.marker:SetActive(true)
end

function Village:_clearRoute()
  for _, line in ipairs(self.routeLines) do line:Destory() end
  self.routeLines = {}
  if self.marker then self.marker:SetActive(false) end
end

-- The route as flow lines from corner to corner, scrolling towards the goal.
function Village:_showRoute(cells)
  self:_clearRoute()
  local sprite = self.atlas:GetSprite("route")
  local h = self.hero
  local points = { h.go.transform.localPosition }
  for _, leg in ipairs(h.legs) do points[#points + 1] = self.world:cellPos(leg.x, leg.y) end
  for i = 1, #points - 1 do
    local a, b = points[i], points[i + 1]
    if (a.X - b.X) ^ 2 + (a.Y - b.Y) ^ 2 > 0.0001 then
      local line = G.FlowLine()
      line:CreateLine(Vector2(a.X, a.Y), Vector2(b.X, b.Y), sprite, 0, 1, 0)
      line:SetParent(self.root.transform)
      line:SetOrder(World.MARK_ORDER)
      line:SetSpeed(const("route_speed", 2))
      line:SetLineColor(E.Color(1, 0.95, 0.7, 0.85))
      self.routeLines[#self.routeLines + 1] = line
    end
  end
end

-- ---- per frame ----

function Village:_frame()
  local dt = E.Time.deltaTime
  self.hud:update(dt)
  local zoom = self.zoom
  local m = E.Input.mousePosition
  zoom:SetTouchCenterPos(m.X, m.Y, false)
  zoom:PinchAndZoomByScrollWheel()
  if E.Screen.width ~= self.screenW or E.Screen.height ~= self.screenH then
    self.screenW, self.screenH = E.Screen.width, E.Screen.height
    self.camera:SetPixelPerfect()
    zoom:ResetCamera(self.camera)
  end
  if self.following and self.actors:isWalking(self.hero) then
    zoom:LookAtSmooth(self.hero.go.transform.localPosition)
  end
  self:_cull()
  local s = self.session
  if s then s:Update() end
  local now = CS.Time_GetUnscaledTime()
  if self.roadRetryAt and now >= self.roadRetryAt then
    self.roadRetryAt = nil
    self:_startRoad()
  elseif self.roadMain and not self.roadOpening and not self.roadRetryAt and not self.roadMain.isStartLoadAllExt then
    self.roadRetryAt = now + 1
  end
end

-- Only what the camera can see is drawn: map chunks in view are on, villagers out of view keep
-- walking but are not drawn. Checked every few frames, and at once when the view moved far.
Village.CULL_FRAMES = 6

function Village:_cull()
  local root = self.root.transform
  local zoom = root.localScale.X
  if zoom <= 0 then return end
  local cam = self.camera.transform.position
  local rp = root.position
  local cx, cy = (cam.X - rp.X) / zoom, (cam.Y - rp.Y) / zoom
  self.cullFrame = (self.cullFrame or 0) + 1
  local last = self.lastCull
  if last and self.cullFrame % Village.CULL_FRAMES ~= 0 and math.abs(last.x - cx) < 0.5 and math.abs(last.y - cy) < 0.5 and last.zoom == zoom then return end
  self.lastCull = { x = cx, y = cy, zoom = zoom }
  local halfH = self.camera.orthographicSize / zoom
  local halfW = halfH * E.Screen.width / math.max(1, E.Screen.height)
  self.world:showOnly(cx - halfW, cx + halfW, cy - halfH, cy + halfH)
  local m = 1.5
  for _, a in pairs(self.actors.byId) do
    local p = a.go.transform.localPosition
    local on = p.X > cx - halfW - m and p.X < cx + halfW + m and p.Y > cy - halfH - m and p.Y < cy + halfH + m
    if on ~= a.shown then
      a.shown = on
      a.sprite.enabled = on
      a.label.enabled = on
    end
  end
end

-- ---- the server ----

function Village:_lookFor(id)
  return Village.LOOKS[(id % #Village.LOOKS) + 1]
end

function Village:_connect()
  local url = self.opts.url
  if not url then
    local main = G.GameMain.InstOrNull
    url = main and main:getPath("gameServer") or ""
    if url == "" then url = G.GameConfig.GetStringValue("GameServer", "") or "" end
  end
  if url == "" then
    warn("no game server configured; the village is yours alone")
    self.hud:setConnection("offline")
    self:_fetchRoad()
    return
  end
  local session = Session.new {
    url = url, schema = require 'Schema.game', account = self.account, name = "village",
  }
  local h = session.handlers
  h.OnLogin = function(_, code, role) self:_onLogin(code, role) end
  h.OnRoster = function(_, roles) self:_onRoster(roles) end
  h.OnJoin = function(_, role) self:_onJoin(role) end
  h.OnLeave = function(_, roleId) self:_onLeave(roleId) end
  h.OnMove = function(_, roleId, pos) self:_onMove(roleId, pos) end
  h.OnChat = function(_, roleId, name, text) self:_onChat(roleId, name, text) end
  session.events.onClose = function() self:_onLost() end
  session.events.onHandshake = function() self.hud:setConnection("connecting") end
  self.session = session
  session:Connect()
end

function Village:_onLogin(code, role)
  if code ~= 0 then
    self.hud:toast("The server refused the login")
    return
  end
  self.roleId = role.id
  self.hero.id = role.id
  -- A crash from here on names the player's role.
  G.Tool.SetCrashReporterUserId(tostring(role.id))
  self.hud:setPlayer(role.name)
  -- The server keeps where this role went last; a fresh role stands on the spawn cell.
  -- After a reconnect, or when the player already walked off, the server learns where the hero
  -- is going; otherwise the hero takes up the place the server kept for the role.
  local pos = role.pos
  local h = self.hero
  if self.restoreHero or self.actors:isWalking(h) or self.lastTap then
    self.session:Call("Move", { x = h.x, y = h.y })
  elseif pos then
    self.actors:place(h, math.floor(pos.x), math.floor(pos.y))
    self.zoom:LookAt(h.go.transform.localPosition)
  end
  self.restoreHero = true
  self.hud:setConnection("online", self.actors.count)
  if not self.roadFetched then
    self.roadFetched = true
    self:_fetchRoad()
  end
end

function Village:_onRoster(roles)
  -- Re-sync: everyone the server knows is put where they stand; the rest are gone.
  local keep = {}
  for _, role in ipairs(roles) do
    keep[role.id] = true
    self:_onJoin(role)
  end
  local gone = {}
  for id, a in pairs(self.actors.byId) do
    if a ~= self.hero and not keep[id] then gone[#gone + 1] = id end
  end
  for _, id in ipairs(gone) do self.actors:remove(id) end
  self.hud:setConnection("online", self.actors.count)
  log(string.format("%d others in the village", #roles))
end

function Village:_standable(x, y)
  local w = self.world
  return w:inside(x, y) and not w.map:CheckBlock(x, y)
end

function Village:_onJoin(role)
  if role.id == self.roleId then return end
  local x, y = self.world.spawn.x, self.world.spawn.y
  if role.pos and self:_standable(math.floor(role.pos.x), math.floor(role.pos.y)) then
    x, y = math.floor(role.pos.x), math.floor(role.pos.y)
  end
  self.actors:add(role.id, role.name, self:_lookFor(role.id), x, y)
  self.hud:setConnection("online", self.actors.count)
end

function Village:_onLeave(roleId)
  self.actors:remove(roleId)
  self.hud:setConnection("online", self.actors.count)
end

function Village:_onMove(roleId, pos)
  local a = self.actors:get(roleId)
  if a == nil or a == self.hero then return end
  local x, y = math.floor(pos.x), math.floor(pos.y)
  -- A cell this client cannot route to (the road east not here yet, say) is jumped to when it
  -- can be stood on; a cell that cannot (off the map, in the river) is ignored.
  if self.actors:walk(a, x, y) == nil and self:_standable(x, y) then self.actors:place(a, x, y) end
end

function Village:_onChat(roleId, name, text)
  self.hud:addChat(name, text)
  G.AudioManager.inst:PlaySound(math.floor(const("chat_sound", 5)))
end

function Village:_onLost()
  self.hud:setConnection("lost")
end

function Village:sendChat(text)
  if not (self.session and self.session:IsLoggedIn()) then
    self.hud:toast("connection lost")
    return false
  end
  return self.session:Call("Chat", text)
end

-- ---- the road east (an optional package) ----

function Village:_fetchRoad()
  local main = G.GameMain.InstOrNull
  local function open()
    Assets.load({ Village.OUTLAND_ATLAS }, function(a)
      local atlas = a[Village.OUTLAND_ATLAS]
      if atlas == nil then
        warn("the outland atlas did not load")
        return
      end
      self.world:openOutland(atlas)
      self.hud:setRoad(100, true)
      log("the road east is open")
    end)
  end
  if main == nil or not G.GameConfig.UseRemoteResource or main:GetAllExtFileSize() == 0 then
    open()
    return
  end
  self.roadMain, self.roadOpen = main, open
  self:_startRoad()
end

-- A failed download is watched no longer: a fresh start after a pause takes it up again. A start
-- when nothing is left to fetch (the last run finished it) ends without a word, so that case
-- opens the road at once; and a watch that ended without an answer is noticed and started again.
function Village:_startRoad()
  if self.roadOpening then return end
  if self.roadMain:GetAllExtFileSize() == 0 then
    self.roadOpening = true
    self.roadOpen()
    return
  end
  self.roadMain:StartLoadAllExtRes(2, function()
    self.roadOpening = true
    self.roadOpen()
  end,
    function(why)
      warn("the road east's download failed: " .. tostring(why) .. "; trying again in 2 s")
      self.roadMain:StopLoadAllExtRes()
      self.roadFailures = (self.roadFailures or 0) + 1
      self.roadRetryAt = CS.Time_GetUnscaledTime() + 2
    end,
    function(cur, total)
      -- Progress of a run that is over may still come in after the road has opened.
      if total > 0 and not self.world.outlandOpen then self.hud:setRoad(cur * 100 / total, false) end
    end)
end

-- ---- leaving ----

function Village:quit()
  if self.session then
    if self.session:IsLoggedIn() then self.session:Call("Leave", "quit") end
    self.session:Close()
  end
  E.Application.Quit()
end

function Village:stop()
  if self.session then self.session:Close() self.session = nil end
end

return Village
