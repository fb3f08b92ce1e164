-- Villagers on the map: each one an instance of the villager template (sprite, path component,
-- frame-clip player, scene actor, name label), walking cell routes found by A* over the map's
-- blocking. The actor binding switches walk and idle; the view (front when walking down the
-- screen, back when walking up) is the actor's animation prefix, set for each leg of the route
-- before the leg starts, and the path component mirrors the sprite for the two left headings.
local E = Wendmoor.Engine
local G = GameLib
local Vector2 = System.Numerics.Vector2
local Vector3 = System.Numerics.Vector3
local Pathfind = require 'village.pathfind'

local Actors = {}
Actors.__index = Actors

Actors.WALK_FRAMES, Actors.IDLE_FRAMES = 4, 2

-- world: the village world; template: the villager object template; atlas: the village atlas.
function Actors.new(world, template, atlas, speed)
  local self = setmetatable({}, Actors)
  self.world, self.template, self.atlas = world, template, atlas
  self.speed = speed or 1.6
  self.byId = {}
  self.count = 0
  self.clips = {}
  return self
end

local function frames(atlas, actorName, anim, n)
  local list = {}
  for i = 1, n do list[i] = atlas:GetSprite(string.format("%s_%s_%d", actorName, anim, i)) end
  return list
end

-- One ClipData per look (the frames are shared by every villager of that look).
function Actors:clipFor(look)
  local clip = self.clips[look]
  if clip then return clip end
  clip = G.ClipData()
  clip.actorName = look
  for _, view in ipairs({ "front", "back" }) do
    clip.spriteDataList:Add(G.SpriteData(view .. "_walk_1", frames(self.atlas, look, view .. "_walk_1", Actors.WALK_FRAMES)))
    clip.spriteDataList:Add(G.SpriteData(view .. "_idle_1", frames(self.atlas, look, view .. "_idle_1", Actors.IDLE_FRAMES)))
  end
  clip:Awake()
  self.clips[look] = clip
  return clip
end

-- Adds (or moves) the villager with this id, standing on cell (x, y).
function Actors:add(id, name, look, x, y)
  local a = self.byId[id]
  if a then
    self:place(a, x, y)
    a.label.text = name
    return a
  end
  local go = E.EngineObject.Instantiate(self.template)
  go.name = "Villager " .. name
  go.transform:SetParent(self.world.root.transform, false)
  local path = go:GetComponent(G.PixelPathComponent)
  local player = go:GetComponent(G.ClipMultPlayer)
  local actor = go:GetComponent(G.SceneActor)
  local sprite = go:GetComponent(E.SpriteRenderer)
  player.spriteRenderer = sprite
  player:AddClipData(self:clipFor(look))
  path.speed = self.speed
  actor:InitPathComponent()
  actor:SetMap(self.world.map)
  actor:SetActionPrefix("front_")
  player:Play("front_idle_1")
  local labelGo = go.transform:Find("Name").gameObject
  local label = labelGo:GetComponent(E.TextMesh)
  label.text = name
  a = { id = id, name = name, look = look, go = go, path = path, actor = actor, player = player, sprite = sprite, shown = true,
        label = label, labelTf = labelGo.transform, x = x, y = y, legs = {}, onArrive = nil }
  -- The label stays readable when the path component mirrors the villager.
  path:AddPosChangeEvent(function()
    local s = go.transform.localScale
    local ls = a.labelTf.localScale
    if (s.X < 0) ~= (ls.X < 0) then a.labelTf.localScale = Vector3(-ls.X, ls.Y, ls.Z) end
  end)
  path:AddPointChangeEvent(function() self:_legDone(a) end)
  self.byId[id] = a
  self.count = self.count + 1
  self:place(a, x, y)
  return a
end

function Actors:get(id) return self.byId[id] end

function Actors:remove(id)
  local a = self.byId[id]
  if not a then return end
  self.byId[id] = nil
  self.count = self.count - 1
  if a.route then a.route:clear() end
  E.EngineObject.Destroy(a.go)
end

function Actors:clear()
  for id in pairs(self.byId) do self:remove(id) end
end

-- Puts a villager on a cell at once (no walk).
function Actors:place(a, x, y)
  a.legs = {}
  a.x, a.y = x, y
  local p = self.world:cellPos(x, y)
  a.path:SetPosition(p.X, p.Y, true)
  a.actor:SetActionPrefix("front_")
  a.player:Play("front_idle_1")
  if a.route then a.route:clear() end
end

-- The cell a villager stands on now (mid-walk: the cell under it).
function Actors:cellOf(a)
  local p = a.go.transform.localPosition
  return self.world:cellAt(p)
end

-- Walks a villager to cell (gx, gy). Returns the route's cells, or nil when the cell cannot be
-- reached (the villager then stays where it is).
function Actors:walk(a, gx, gy, onArrive)
  local sx, sy = self:cellOf(a)
  if not self.world:inside(sx, sy) or self.world:blocked(sx, sy) then sx, sy = a.x, a.y end
  local world = self.world
  local cells = Pathfind.find(world.width, world.height, function(x, y) return world:blocked(x, y) end, sx, sy, gx, gy)
  if cells == nil then return nil end
  a.x, a.y = gx, gy
  a.onArrive = onArrive
  -- From the villager's exact position to the centre of its cell first, then corner to corner.
  local legs = { { x = sx, y = sy } }
  for _, c in ipairs(Pathfind.corners(sx, sy, cells)) do legs[#legs + 1] = c end
  a.legs = legs
  a.from = a.go.transform.localPosition
  self:_startLegs(a)
  return cells
end

local function prefixFor(world, from, to)
  local a, b = world:cellPos(from.x, from.y), world:cellPos(to.x, to.y)
  return (b.Y > a.Y) and "back_" or "front_"
end

function Actors:_startLegs(a)
  local xs, ys = {}, {}
  for i, c in ipairs(a.legs) do
    local p = self.world:cellPos(c.x, c.y)
    xs[i], ys[i] = p.X, p.Y
  end
  a.leg = 0
  if #a.legs >= 2 then a.actor:SetActionPrefix(prefixFor(self.world, a.legs[1], a.legs[2])) end
  a.path:Move(xs, ys)
end

-- A leg of the route is done: the next one faces its own way.
function Actors:_legDone(a)
  a.leg = (a.leg or 0) + 1
  local from, to = a.legs[a.leg], a.legs[a.leg + 1]
  if from and to then
    a.actor:SetActionPrefix(prefixFor(self.world, from, to))
  elseif a.leg >= #a.legs and #a.legs > 0 then
    a.path:StopMove()
    a.legs = {}
    if a.route then a.route:clear() end
    local done = a.onArrive
    a.onArrive = nil
    if done then done(a) end
  end
end

function Actors:isWalking(a) return #a.legs > 0 end

function Actors:destroy()
  self:clear()
  for _, clip in pairs(self.clips) do clip.spriteDataList:Clear() end
  self.clips = {}
end

return Actors
