-- The village map on screen: the scene-map file parsed into a GameLib.SceneMap, its ground
-- cells and props drawn from the village atlases, and the blocking the walkers obey. Cell
-- (x, y) sits at the map's pixel position / 100 with y pointing down the screen, as the scene
-- actors read it back for their depth.
local E = Wendmoor.Engine
local G = GameLib
local Vector2 = System.Numerics.Vector2
local Vector3 = System.Numerics.Vector3
local Tables = require 'village.tables'

local World = {}
World.__index = World

World.GROUND_ORDER = -100
-- The map is drawn in chunks of CHUNK x CHUNK cells; chunks out of view are switched off.
World.CHUNK = 8
-- How far (world units, before zoom) things may reach out of their chunk: the tallest prop.
World.CHUNK_MARGIN = 3.5
World.FLAT_ORDER = -90
World.MARK_ORDER = -60

-- Pattern ids of the map file (the map source's "patterns").
World.P_BLOCKED, World.P_PATH, World.P_WATER, World.P_GATE, World.P_OUTLAND, World.P_STONE, World.P_MEADOW, World.P_SPAWN = 1, 2, 3, 4, 5, 6, 7, 8

local function bit(bits, i)
  return bits ~= nil and i < bits.Length and bits:Get(i)
end

-- root: the scene root (the pan-and-zoom target); bytes: the map file; atlases: {village = , outland = }.
function World.new(root, bytes, atlases)
  local self = setmetatable({}, World)
  self.root = root
  self.atlases = atlases
  self.map = G.SceneMap()
  local info = G.MapParser.Parse(self.map, bytes)
  assert(info, "the village map is not a scene-map file")
  self.info = info
  self.width, self.height = self.map:GetWidth(), self.map:GetHeight()
  self.cellSize = self.map.cellSize
  self.patterns = info.id2BitData
  -- The scene map blocks what the map file's "blocked" pattern says; the cells beyond the gate
  -- stay closed until their art has arrived.
  local blocked = self.patterns[World.P_BLOCKED]
  if blocked then self.map.blockInfo:Or(blocked) end
  self.outlandOpen = false
  self.spawn = { x = self.width // 2, y = self.height // 2 }
  local spawn = self.patterns[World.P_SPAWN]
  for i = 0, self.width * self.height - 1 do
    if bit(spawn, i) then self.spawn = { x = i % self.width, y = i // self.width } break end
  end
  self.gateCells = {}
  for i = 0, self.width * self.height - 1 do
    if bit(self.patterns[World.P_GATE], i) then self.gateCells[i] = true end
  end
  self.props = Tables.index(Tables.read("VillageProp"), "id")
  self.objects = {}
  self.outlandObjects = {}
  self:buildChunks()
  self:buildGround()
  self:buildProps()
  return self
end

function World:index(x, y) return x + y * self.width end

function World:isOutland(x, y) return bit(self.patterns[World.P_OUTLAND], self:index(x, y)) end

function World:isGate(x, y) return self.gateCells[self:index(x, y)] == true end

-- Blocked for walking: the scene map's blocking, and the outland while its art is missing.
function World:blocked(x, y)
  if self.map:CheckBlock(x, y) then return true end
  return not self.outlandOpen and self:isOutland(x, y)
end

-- The local position of a cell's centre (z: the depth the scene actors use).
function World:cellPos(x, y)
  local p = self.map:Grid2Pixel(E.Vector2Int(x, y))
  return Vector3(p.X / 100, -p.Y / 100, x + y)
end

-- The cell under a local position of the scene root.
function World:cellAt(local3)
  local g = self.map:Pixel2Grid(Vector2(local3.X * 100, -local3.Y * 100))
  return g.x, g.y
end

function World:inside(x, y) return x >= 0 and y >= 0 and x < self.width and y < self.height end

local function sprite(self, atlasName, name)
  local atlas = self.atlases[atlasName]
  if atlas == nil then return nil end
  return atlas:GetSprite(name)
end

function World:groundKind(i)
  local p = self.patterns
  if bit(p[World.P_WATER], i) then return "water", 2 end
  if bit(p[World.P_PATH], i) then return "path", 2 end
  if bit(p[World.P_STONE], i) then return "stone", 2 end
  if bit(p[World.P_MEADOW], i) then return "meadow", 2 end
  return "grass", 3
end

-- One parent object per chunk of cells, with the chunk's extent in the root's local space.
function World:buildChunks()
  local n = World.CHUNK
  self.chunks = {}
  self.chunkCols = (self.width + n - 1) // n
  for cy = 0, (self.height + n - 1) // n - 1 do
    for cx = 0, self.chunkCols - 1 do
      local go = E.GameObject(string.format("Chunk %d,%d", cx, cy))
      go.transform:SetParent(self.root.transform, false)
      local x0, y0 = cx * n, cy * n
      local x1, y1 = math.min(self.width, x0 + n) - 1, math.min(self.height, y0 + n) - 1
      local minX, maxX, minY, maxY = math.huge, -math.huge, math.huge, -math.huge
      for _, c in ipairs({ { x0, y0 }, { x1, y0 }, { x0, y1 }, { x1, y1 } }) do
        local p = self:cellPos(c[1], c[2])
        minX, maxX = math.min(minX, p.X), math.max(maxX, p.X)
        minY, maxY = math.min(minY, p.Y), math.max(maxY, p.Y)
      end
      local m = World.CHUNK_MARGIN
      self.chunks[#self.chunks + 1] = { go = go, minX = minX - m, maxX = maxX + m, minY = minY - m, maxY = maxY + m, on = true }
    end
  end
end

function World:chunkOf(x, y)
  local n = World.CHUNK
  return self.chunks[(y // n) * self.chunkCols + (x // n) + 1]
end

-- Switches on the chunks that overlap the view (a rectangle in the root's local space).
function World:showOnly(minX, maxX, minY, maxY)
  local shown = 0
  for _, c in ipairs(self.chunks) do
    local on = c.maxX >= minX and c.minX <= maxX and c.maxY >= minY and c.minY <= maxY
    if on ~= c.on then
      c.on = on
      c.go:SetActive(on)
    end
    if on then shown = shown + 1 end
  end
  return shown
end

local function place(self, name, spriteObj, pos, order, list, x, y)
  local go = E.GameObject(name)
  go.transform:SetParent(self:chunkOf(x, y).go.transform, false)
  go.transform.localPosition = pos
  local r = go:AddComponent(E.SpriteRenderer)
  r.sprite = spriteObj
  r.sortingOrder = order
  list[#list + 1] = go
  return go, r
end

function World:buildGround()
  for y = 0, self.height - 1 do
    for x = 0, self.width - 1 do
      local i = self:index(x, y)
      local kind, variants = self:groundKind(i)
      local outland = self:isOutland(x, y)
      local name = string.format("tile_%s_%d", kind, ((x * 7 + y * 13) % variants) + 1)
      if outland then
        -- Drawn once the outland atlas has come; until then the ground beyond the gate is mist.
        self.outlandObjects[#self.outlandObjects + 1] = { x = x, y = y, sprite = name, order = World.GROUND_ORDER }
      else
        place(self, "Tile", sprite(self, "village", name), self:cellPos(x, y), World.GROUND_ORDER, self.objects, x, y)
      end
    end
  end
end

function World:buildProps()
  for _, d in ipairs(self.info.mDecoDatas or {}) do
    local prop = self.props[d.objectId]
    local x, y = math.floor(d.posX + 0.5), math.floor(d.posY + 0.5)
    if prop then
      local names = {}
      for n in string.gmatch(prop.sprite, "[^|]+") do names[#names + 1] = n end
      local name = names[((x * 31 + y * 17) % #names) + 1]
      local order = prop.flat and World.FLAT_ORDER or 0
      if prop.atlas == "outland" or self:isOutland(x, y) then
        self.outlandObjects[#self.outlandObjects + 1] = { x = x, y = y, sprite = name, order = order, atlas = prop.atlas }
      else
        place(self, prop.name, sprite(self, prop.atlas, name), self:cellPos(x, y), order, self.objects, x, y)
      end
    else
      Vorn.CSTypeTool.Debug_LogWarn("[village] the map places prop " .. tostring(d.objectId) .. ", which the prop table lacks")
    end
  end
end

-- The outland's atlas has arrived: draw its ground and props and open its cells.
function World:openOutland(atlas)
  if self.outlandOpen then return end
  self.atlases.outland = atlas
  for _, o in ipairs(self.outlandObjects) do
    local a = o.atlas or "outland"
    place(self, "Outland", sprite(self, a, o.sprite), self:cellPos(o.x, o.y), o.order, self.objects, o.x, o.y)
  end
  self.outlandOpen = true
end

function World:destroy()
  for _, c in ipairs(self.chunks) do E.EngineObject.Destroy(c.go) end
  self.chunks, self.objects = {}, {}
end

return World
