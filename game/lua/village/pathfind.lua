-- A* over the village grid with side steps (x or y by one), which on the isometric map are the
-- four diagonal screen directions the walk cycle is drawn for. blocked(x, y) says whether a cell
-- can be entered. Returns the cells from the start (excluded) to the goal, or nil.
local Pathfind = {}

local function heapPush(heap, node, f)
  heap[#heap + 1] = { node, f }
  local i = #heap
  while i > 1 do
    local p = i // 2
    if heap[p][2] <= heap[i][2] then break end
    heap[p], heap[i] = heap[i], heap[p]
    i = p
  end
end

local function heapPop(heap)
  local top = heap[1]
  local last = table.remove(heap)
  if #heap > 0 then
    heap[1] = last
    local i, n = 1, #heap
    while true do
      local l, r, m = i * 2, i * 2 + 1, i
      if l <= n and heap[l][2] < heap[m][2] then m = l end
      if r <= n and heap[r][2] < heap[m][2] then m = r end
      if m == i then break end
      heap[m], heap[i] = heap[i], heap[m]
      i = m
    end
  end
  return top[1]
end

local STEPS = { { 1, 0 }, { -1, 0 }, { 0, 1 }, { 0, -1 } }

function Pathfind.find(width, height, blocked, sx, sy, gx, gy, maxNodes)
  if sx == gx and sy == gy then return {} end
  if gx < 0 or gy < 0 or gx >= width or gy >= height or blocked(gx, gy) then return nil end
  maxNodes = maxNodes or width * height
  local function key(x, y) return y * width + x end
  local start, goal = key(sx, sy), key(gx, gy)
  local g, came, closed = { [start] = 0 }, {}, {}
  local heap = {}
  heapPush(heap, start, math.abs(gx - sx) + math.abs(gy - sy))
  local visited = 0
  while #heap > 0 do
    local cur = heapPop(heap)
    if cur == goal then
      local path = {}
      while cur ~= start do
        table.insert(path, 1, { x = cur % width, y = cur // width })
        cur = came[cur]
      end
      return path
    end
    if not closed[cur] then
      closed[cur] = true
      visited = visited + 1
      if visited > maxNodes then return nil end
      local cx, cy = cur % width, cur // width
      for _, s in ipairs(STEPS) do
        local nx, ny = cx + s[1], cy + s[2]
        if nx >= 0 and ny >= 0 and nx < width and ny < height and not blocked(nx, ny) then
          local n = key(nx, ny)
          local cost = g[cur] + 1
          if not closed[n] and (g[n] == nil or cost < g[n]) then
            g[n] = cost
            came[n] = cur
            heapPush(heap, n, cost + math.abs(gx - nx) + math.abs(gy - ny))
          end
        end
      end
    end
  end
  return nil
end

-- The cells where the route turns (and its last cell): one straight leg between each.
function Pathfind.corners(sx, sy, path)
  local corners = {}
  local px, py, dx, dy = sx, sy, nil, nil
  for i, c in ipairs(path) do
    local ndx, ndy = c.x - px, c.y - py
    if dx ~= nil and (ndx ~= dx or ndy ~= dy) then corners[#corners + 1] = path[i - 1] end
    dx, dy, px, py = ndx, ndy, c.x, c.y
  end
  if #path > 0 then corners[#corners + 1] = path[#path] end
  return corners
end

return Pathfind
