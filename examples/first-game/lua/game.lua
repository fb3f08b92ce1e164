-- The game of docs/first-game.md: a sprite that moves, a text, a button that plays a sound, a
-- timer, and one call to the game server. Everything else the boot needs (loading panel,
-- configuration, font, tables, schema) comes from the framework's defaults.
local E = Wendmoor.Engine
local UI = Wendmoor.UI
local CS = Vorn.CSTypeTool
local Vector3 = System.Numerics.Vector3

-- The host calls these globals; errorHandler turns any script error into the text that is
-- logged and shown on the error screen.
function errorHandler(msg) return debug.traceback(tostring(msg), 2) end
function OnEditorKeyDown(code) end
function OnApplicationFocus(focus) end
function OnApplicationPause(paused) end
function OnApplicationQuit() if game and game.ws then CS.WebSocket_CloseAsync(game.ws) end end
function OnApplicationDestroy() end

game = {}

-- 1. A camera and a sprite on a texture painted here (100 scene pixels are one world unit).
local function paintDisc(size, color)
  local tex = E.Texture2D(size, size)
  local clear = E.Color(0, 0, 0, 0)
  local c = (size - 1) / 2
  for y = 0, size - 1 do
    for x = 0, size - 1 do
      tex:SetPixel(x, y, ((x - c) ^ 2 + (y - c) ^ 2 <= c * c) and color or clear)
    end
  end
  tex:Apply()
  return tex
end

local cameraGo = E.GameObject("Main Camera")
cameraGo.transform.position = Vector3(0, 0, -10)
local camera = cameraGo:AddComponent(E.Camera)
camera.backgroundColor = E.Color(0.1, 0.14, 0.25, 1)
camera:SetPixelPerfect()

local ball = E.GameObject("Ball")
ball:AddComponent(E.SpriteRenderer).sprite = E.Sprite.Create(paintDisc(80, E.Color(0.95, 0.6, 0.15, 1)))

-- 2. A text, in the UI (design size 750 x 1334, scaled to the window).
local root = UI.UiRoot.inst
local label = UI.UiTextField()
label.autoSize = UI.AutoSizeType.None -- keep the size set here, so the text can be centred in it
label:SetSize(root.width, 60)
label:SetXY(0, 120)
label.fontSize = 36
label.align = UI.AlignType.Center
label.color = E.Color32(255, 255, 255, 255)
label.text = "Hello, Wendmoor"
root:AddChild(label)

-- 3. A button: a component with a rounded background and a title.
local button = UI.UiButton()
button:SetSize(300, 90)
button:SetXY((root.width - 300) / 2, root.height - 240)
local bg = UI.UiGraph()
bg:DrawRoundRect(300, 90, 24, E.Color32(70, 130, 200, 255))
button:AddChild(bg)
local title = UI.UiTextField()
title.autoSize = UI.AutoSizeType.None
title:SetSize(300, 90)
title.fontSize = 34
title.align = UI.AlignType.Center
title.verticalAlign = UI.VertAlignType.Middle
title.text = "Beep"
button:AddChild(title)
root:AddChild(button)

-- 4. A sound made from samples, played by an audio source.
local RATE, SECONDS, PITCH = 22050, 0.15, 880
local samples = {}
for i = 1, math.floor(RATE * SECONDS) do
  samples[i] = 0.4 * math.sin(2 * math.pi * PITCH * i / RATE) * (1 - i / (RATE * SECONDS))
end
local beep = E.AudioClip.Create("beep", #samples, 1, RATE)
beep:SetData(samples, 0)
local speaker = E.GameObject("Speaker"):AddComponent(E.AudioSource)

button.onClick:Add(function()
  speaker:PlayOneShot(beep)
  print("first-game: beep")
end)

-- 5. The per-frame hook moves the ball; dt is the frame's duration in seconds.
local t = 0
GameLib.GameMain.Inst:SetFrameUpdateCallBack(function(dt)
  t = t + dt
  ball.transform.position = Vector3(math.sin(t * 2) * 2, math.cos(t * 3) * 0.5, 0)
end)

-- 6. A timer: every second, count up in the text. Timers repeat until released.
local seconds = 0
game.clock = Vorn.Tick(1000, function()
  seconds = seconds + 1
  label.text = (game.player and ("Hello, " .. game.player .. "  ") or "") .. seconds .. " s"
  if seconds == 1 then print("first-game: timer fired") end
end, "first-game.clock")

-- 7. One RPC call: connect to the game server, log in, and show the name it gives back.
local function connect(url)
  local protocol = Vorn.KwProtocol.new()
  assert(protocol:Load(require 'Schema.game'), "the schema did not load")
  local sender = Vorn.RPCServerIdSender.new()
  local server = Vorn.RpcPacker.new(protocol, "DProto.ServerProtocol")
  local ws = CS.WebSocket_NewWebSocket(url)
  server:SetCallback(function(_, bytes)
    sender:SendWithHandle(1, bytes, function(frame) CS.Util_SendWebSocketBinaryData(ws, frame) end)
  end)

  local client = Vorn.RpcUnpacker.new(protocol, "DProto.ClientProtocol")
  local names = {}
  for _, m in ipairs(client:GetInfo()) do names[m.Index] = m.Name end
  client:SetObject({ dispatch = function(_, _, index, ...)
    if names[index] == "OnLogin" then
      local code, role = ...
      game.player = role and role.name
      print("first-game: logged in as " .. tostring(game.player) .. " (code " .. code .. ")")
    end
  end })

  local dispatcher = Vorn.ClientDispatcher.new()
  dispatcher:SetSender(sender)
  dispatcher:SetRPCUnpacker(client)
  dispatcher:SetPongCallback(function(_, handshake)
    -- The server's first frame is the handshake: from then on calls can be sent.
    if handshake then server:GetObject():Login(nil, "newcomer") end
  end)

  CS.Util_AddWebSocketOpenEvent(ws, function() sender:SetPeerId(1) end)
  CS.Util_AddWebSocketMsgEvent(ws, function(_, e)
    local data = CS.MessageEventArgs_GetRawData(e)
    dispatcher:DispatchData(1, data, #data)
  end)
  CS.Util_AddWebSocketErrorEvent(ws, function(_, e) print("first-game: " .. CS.ErrorEventArgs_GetMessage(e)) end)
  CS.WebSocket_ConnectAsync(ws)
  game.ws = ws
end

local url = GameLib.GameMain.Inst:getPath("gameServer")
if url == "" then url = GameLib.GameConfig.GetStringValue("GameServer", "") end
if url ~= "" then connect(url) else print("first-game: no game server configured") end

-- The loading panel stays until the game removes it.
GameLib.GameMain.Inst:removeLoadingPackage()
print("first-game: ready")
