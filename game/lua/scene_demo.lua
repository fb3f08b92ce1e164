-- Scene demo: a ground picture that the player pans (drag, fling) and zooms (pinch with Ctrl +
-- drag, or the mouse wheel), with an animated walker on it. The ground is the scene root of the
-- pan-and-zoom component; the walker is its child, so it moves and scales with the ground.
local E = Wendmoor.Engine
local G = GameLib
local Vector3 = System.Numerics.Vector3
local Vector2 = System.Numerics.Vector2

local demo = {}

local GROUND_PX, GROUND_UNITS = 128, 12

-- A diamond-tiled meadow: two greens in a diamond pattern with darker grout lines.
local function paintGround()
  local n = GROUND_PX
  local tex = E.Texture2D(n, n)
  tex.filterMode = E.FilterMode.Point
  local light, dark, line = E.Color(0.36, 0.62, 0.3, 1), E.Color(0.3, 0.54, 0.26, 1), E.Color(0.22, 0.4, 0.2, 1)
  local cell = 16
  for y = 0, n - 1 do
    for x = 0, n - 1 do
      local u, v = (x + y) % cell, (x - y) % cell
      local c
      if u == 0 or v == 0 then c = line
      elseif ((x + y) // cell + (x - y) // cell) % 2 == 0 then c = light
      else c = dark end
      tex:SetPixel(x, y, c)
    end
  end
  tex:Apply()
  tex.name = "demo_ground"
  return tex
end

-- Four frames of a walking blob, side by side: a body that bobs and two feet that step.
local FRAME, FRAMES = 24, 4
local function paintWalker()
  local tex = E.Texture2D(FRAME * FRAMES, FRAME)
  tex.filterMode = E.FilterMode.Point
  local clear, body, eye, foot = E.Color(0, 0, 0, 0), E.Color(0.95, 0.8, 0.25, 1), E.Color(0.1, 0.1, 0.15, 1), E.Color(0.55, 0.3, 0.12, 1)
  local bob = { 0, 1, 0, 1 }
  local step = { -3, 0, 3, 0 }
  for f = 0, FRAMES - 1 do
    local ox = f * FRAME
    local cx, cy = 11.5, 13 + bob[f + 1]
    for y = 0, FRAME - 1 do
      for x = 0, FRAME - 1 do
        local c = clear
        local dx, dy = x - cx, y - cy
        if dx * dx + dy * dy <= 49 then c = body end
        if (x == 14 or x == 15) and y == cy + 2 then c = eye end
        local lx, rx = 8 + step[f + 1], 15 - step[f + 1]
        if y <= 4 and ((x >= lx and x < lx + 3) or (x >= rx and x < rx + 3)) then c = foot end
        tex:SetPixel(ox + x, y, c)
      end
    end
  end
  tex:Apply()
  tex.name = "demo_walker"
  return tex
end

local function walkerAtlas()
  local tex = paintWalker()
  local atlas = E.SpriteAtlas("walker")
  for f = 1, FRAMES do
    atlas:Add("walker_walk_" .. f, tex, E.Rect((f - 1) * FRAME, 0, FRAME, FRAME), Vector2(0.5, 0), 32)
  end
  return atlas
end

function demo.build(camera)
  -- The main 2D scene camera: scripts reach it as GameLib.TiledCamera.main, and sprites lower on
  -- the screen draw over those above them.
  if camera.gameObject:GetComponent(G.TiledCamera) == nil then camera.gameObject:AddComponent(G.TiledCamera) end
  local root = E.GameObject("DemoSceneRoot")
  local ground = root:AddComponent(E.SpriteRenderer)
  local tex = paintGround()
  ground.sprite = E.Sprite.Create(tex, E.Rect(0, 0, GROUND_PX, GROUND_PX), Vector2(0.5, 0.5), GROUND_PX / GROUND_UNITS)
  ground.sortingOrder = -10

  -- The walker's frames are left empty: the player fetches "walker_walk_N" from the atlas as it goes.
  local walkerGo = E.GameObject("DemoWalker")
  walkerGo.transform:SetParent(root.transform, false)
  walkerGo.transform.localPosition = Vector3(0, -1, 0)
  local sprite = walkerGo:AddComponent(E.SpriteRenderer)
  sprite.sortingOrder = -5
  local player = walkerGo:AddComponent(G.ClipMultPlayer)
  local clip = G.ClipData()
  clip.actorName = "walker"
  clip.spriteAtlas = walkerAtlas()
  clip.spriteDataList:Add(G.SpriteData("walk", FRAMES))
  clip:Awake()
  player:AddClipData(clip)
  player:SetAnimFrameRate(8)
  player:Play("walk")
  -- The first frame is shown as stored (empty); start on a fetched one.
  sprite.sprite = clip.spriteAtlas:GetSprite("walker_walk_1")

  local zoom = root:AddComponent(G.UI.SpritePinchZoomMove2D)
  local half = GROUND_UNITS / 2
  zoom:Init(camera, 1, 3, 1, E.Rect(-half, half, GROUND_UNITS, GROUND_UNITS), false)
  zoom:AddOnClickEvent(function(p)
    -- A tap sends the walker towards the tapped point of the ground.
    demo.goal = p
  end)

  demo.root, demo.zoom, demo.walker, demo.sprite = root, zoom, walkerGo, sprite
  demo.goal = nil
  local width, height = E.Screen.width, E.Screen.height

  local hook = root:AddComponent(G.FrameUpdate)
  hook:regFrameUpdate(function()
    -- The mouse wheel zooms about the pointer; a resized window changes the view.
    local m = E.Input.mousePosition
    zoom:SetTouchCenterPos(m.X, m.Y, false)
    zoom:PinchAndZoomByScrollWheel()
    if E.Screen.width ~= width or E.Screen.height ~= height then
      width, height = E.Screen.width, E.Screen.height
      zoom:ResetCamera(camera)
    end
    local goal = demo.goal
    if goal then
      local t = walkerGo.transform
      local p = t.localPosition
      local dx, dy = goal.X - p.X, goal.Y - p.Y
      local d = math.sqrt(dx * dx + dy * dy)
      local step = 2 * E.Time.deltaTime
      if d <= step then
        t.localPosition = Vector3(goal.X, goal.Y, 0)
        demo.goal = nil
      else
        t.localPosition = Vector3(p.X + dx / d * step, p.Y + dy / d * step, 0)
        sprite.flipX = dx < 0
      end
    end
  end)
  return demo
end

return demo
