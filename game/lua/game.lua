-- Entry module of the sample game. Until the boot flow brings the real game, it shows that
-- scripts drive the engine: it builds a small scene through the script view of the engine's
-- classes (a camera, a sprite on a texture it paints itself, a title text) and moves the
-- sprite with a millisecond timer.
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
function OnApplicationQuit() require("net.client").stop() end
function OnApplicationDestroy() end

local E = Wendmoor.Engine
local Vector3 = System.Numerics.Vector3

local game = {}

-- A round badge: an orange disc with a light rim on a transparent square.
local function paintBadge(size)
  local tex = E.Texture2D(size, size)
  local clear = E.Color(0, 0, 0, 0)
  local rim = E.Color(1, 0.93, 0.75, 1)
  local fill = E.Color(0.95, 0.45, 0.1, 1)
  local c = (size - 1) / 2
  local r2, inner2 = c * c, (c - 4) * (c - 4)
  for y = 0, size - 1 do
    for x = 0, size - 1 do
      local d2 = (x - c) * (x - c) + (y - c) * (y - c)
      tex:SetPixel(x, y, d2 > r2 and clear or d2 > inner2 and rim or fill)
    end
  end
  tex:Apply()
  tex.name = "badge"
  return tex
end

local function build()
  local camGo = E.GameObject("Main Camera")
  camGo.tag = "MainCamera"
  camGo.transform.position = Vector3(0, 0, -10)
  local cam = camGo:AddComponent(E.Camera)
  cam.backgroundColor = E.Color(0.08, 0.12, 0.22, 1)
  cam:SetPixelPerfect()
  game.camera = cam

  local badgeGo = E.GameObject("Badge")
  local badge = badgeGo:AddComponent(E.SpriteRenderer)
  badge.sprite = E.Sprite.Create(paintBadge(96))
  badge.sortingOrder = 1
  game.badge = badgeGo

  local titleGo = E.GameObject("Title")
  titleGo.transform.position = Vector3(0, 2.2, 0)
  local title = titleGo:AddComponent(E.TextMesh)
  title.text = "WENDMOOR"
  title.fontSize = 48
  title.anchor = E.TextAnchor.MiddleCenter
  title.color = E.Color(1, 1, 1, 1)
  title.sortingOrder = 2
  game.title = titleGo
end

-- The badge swings from side to side, one step per timer fire (every 16 ms, so every elapsed
-- millisecond of a long frame still moves it the same distance in total).
local STEP_MS, SPEED, REACH = 16, 1.5, 1.6
local x, dir = 0, 1

local function move()
  x = x + dir * SPEED * STEP_MS / 1000
  if x > REACH then x, dir = REACH, -1 elseif x < -REACH then x, dir = -REACH, 1 end
  game.badge.transform.position = Vector3(x, 0, 0)
  -- Keep 100 scene pixels per world unit when the window is resized.
  game.camera:SetPixelPerfect()
end

build()
game.scene = require('scene_demo').build(game.camera)
game.sound = require('sound_demo').start()
game.timer = Vorn.Tick(STEP_MS, move, "game.move")

-- The boot leaves its loading panel up until the game shows; the game is on screen now.
local main = GameLib.GameMain.InstOrNull
if main then main:removeLoadingPackage() end

return game
