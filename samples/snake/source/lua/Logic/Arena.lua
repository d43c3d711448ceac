-- The arena in the world: the snakes drawn from the paths the server sends, food, the floor's grid and the walls,
-- and the camera that follows the player's head. Server units are 1/100 of a world unit (a sprite of 100 pixels a
-- unit shows one texture pixel per server unit); paths come in sixteenths of a server unit.
-- Each world message places the body segments along the path with the snake helpers (only the lines in view
-- get points); every frame moves each segment from where it was drawn toward its new place.
require "Logic/Ui"
Arena = {}

local H = Quillmere.HalvornBehaviour
local Snake = Quillmere.Snake
local SPACE = 9        -- server units between body segments
local SEGMENT = 0.9    -- segment sprite scale: 32 pixels to about 29 server units across
local ZOOM = 0.85      -- canvas units per server unit: a little of the world more than a window's worth
local COLOURS = {
  { 0.35, 0.8, 1.0 }, { 1.0, 0.55, 0.35 }, { 0.5, 0.9, 0.45 }, { 0.8, 0.5, 1.0 },
  { 1.0, 0.85, 0.3 }, { 1.0, 0.45, 0.6 }, { 0.3, 0.9, 0.8 }, { 0.65, 0.6, 1.0 },
}

local scale = 16
local tickSeconds = 0.05
local me = 0
local snakes = {}       -- by id: drawing state
local players = {}      -- by id: { name, avatar, bot }
local food = {}         -- by food id: its object
local spare = {}        -- food objects not in use
local camera, cameraComponent
local arrived = 0       -- time the last world message came
local camX, camY = 1200, 800
local worldW, worldH = 2400, 1600
local viewHalfW, viewHalfH = 700, 400  -- half the view in server units
local canvasHalfW, canvasHalfH = 640, 360
local labels            -- UI parent of the name tags
local built = false
local listeners = {}

function Arena.Colour(id)
  return COLOURS[(id - 1) % #COLOURS + 1]
end

function Arena.Me() return me end
function Arena.Snakes() return snakes end
function Arena.Players() return players end
function Arena.OnChange(f) listeners[#listeners + 1] = f end

local function tell(kind, a, b)
  for _, f in ipairs(listeners) do f(kind, a, b) end
end

local function line(x1, y1, x2, y2, width, colour)
  H.newLineObject(x1 / 100, y1 / 100, 1, x2 / 100, y2 / 100, 1, width, colour)
end

-- The floor: a grid every 100 units, and the walls.
local function floor(w, h)
  local grid = Color.New(0.16, 0.2, 0.3, 1)
  for x = 100, w - 100, 100 do line(x, 0, x, h, 0.02, grid) end
  for y = 100, h - 100, 100 do line(0, y, w, y, 0.02, grid) end
  local wall = Color.New(1, 0.35, 0.4, 1)
  line(0, 0, w, 0, 0.08, wall)
  line(w, 0, w, h, 0.08, wall)
  line(w, h, 0, h, 0.08, wall)
  line(0, h, 0, 0, 0.08, wall)
end

local function sprite(name, picture, order)
  local obj = Engine.SceneObject.New(name)
  local drawer = obj:AddComponent("SpriteDrawer")
  drawer.sprite = Ui.Sprite(picture)
  drawer.order = order
  return obj, drawer
end

local function newSnake(id)
  local c = Arena.Colour(id)
  local s = {
    id = id, colour = c, n = 0, drawn = 0, alive = false, score = 0, length = 0,
    objs = {}, drawers = {}, transforms = {},
    fromX = {}, fromY = {}, toX = {}, toY = {}, atX = {}, atY = {}, show = {},
  }
  local eyes, eyesDrawer = sprite("Eyes" .. id, "arena/eyes.png", 30000 + id * 500 + 2)
  s.eyesObj, s.eyes, s.eyesDrawer = eyes, eyes.transform, eyesDrawer
  eyes.transform:SetLocalScale(SEGMENT, SEGMENT, 1)
  eyesDrawer.enabled = false
  local tag, tagObj = Ui.Text("Tag" .. id, labels, { 0, 0, 0, 0 }, { 0.5, 0 }, { 240, 30 }, { -500, -500 }, "", 20, "MiddleCentre", { 1, 1, 1, 0.9 })
  s.tag, s.tagObj, s.tagRect, s.tagText = tag, tagObj, tag.rect, ""
  snakes[id] = s
  return s
end

local function segment(s, k)
  local obj, drawer = sprite("Body" .. s.id .. "_" .. k, "arena/body.png", 30000 + s.id * 500 - k)
  local c = s.colour
  -- Darker toward the tail, in bands, so the body reads as segments.
  local shade = (k % 4 < 2) and 1 or 0.82
  drawer:SetColour(c[1] * shade, c[2] * shade, c[3] * shade, 1)
  obj.transform:SetLocalScale(SEGMENT, SEGMENT, 1)
  s.objs[k], s.drawers[k], s.transforms[k] = obj, drawer, obj.transform
end

-- Places the segments along a path (a list of {x, y} in sixteenths) with the snake helpers: lines outside the view
-- only carry the spacing on, without points.
local function place(s, path)
  local n = #path
  if n < 2 then return end
  path[n + 1] = path[n] -- the helper leaves out the line to the last entry; a copy of it keeps the real last line
  local lines = Snake.changePointListToLineList(path)
  local space = SPACE * scale
  local margin = 40 * scale
  local vx1, vy1 = (camX - viewHalfW) * scale - margin, (camY - viewHalfH) * scale - margin
  local vx2, vy2 = (camX + viewHalfW) * scale + margin, (camY + viewHalfH) * scale + margin
  local pre, k = 0, 0
  for i = 1, #lines do
    local l = lines[i]
    local p1, p2 = l.point1, l.point2
    local total = l.length + pre
    if l.length > 0 and Snake.rectWithRect(p1.x, p1.y, p2.x, p2.y, vx1, vy1, vx2, vy2) then
      local view = Snake.getViewListByLineKind1(l, pre, space)
      local points = view.points
      for j = 1, #points do
        k = k + 1
        s.toX[k], s.toY[k], s.show[k] = points[j].x / scale, points[j].y / scale, true
      end
      pre = view.last
    else
      local count = math.floor(total / space)
      for _ = 1, count do
        k = k + 1
        -- Not in view: not drawn; its place is the line's start, enough for the next glide.
        s.toX[k], s.toY[k], s.show[k] = p1.x / scale, p1.y / scale, false
      end
      pre = total - count * space
    end
  end
  for j = s.n + 1, k do
    -- A new tail segment starts where it is to be.
    s.atX[j], s.atY[j] = s.toX[j], s.toY[j]
  end
  s.n = k
end

function Arena.Start()
  if built then return end
  built = true
  camera = Engine.SceneObject.FindWithTag("MainCamera")
  cameraComponent = camera:GetComponent("SceneCamera")
  cameraComponent.background = Color.New(0.05, 0.07, 0.12, 1)
  labels = Ui.Node("NameTags", nil, { 0, 0, 1, 1 }, { 0, 0 }, { 0, 0 }, { 0, 0 })
  labels.transform.siblingIndex = 0
  UpdateBeat:Add(Arena.Update)
end

function Arena.OnWelcome(data)
  me, scale, tickSeconds = data.you, data.scale, data.tickMs / 1000
  if worldW ~= data.width or worldH ~= data.height or not Arena.floorBuilt then
    worldW, worldH = data.width, data.height
    floor(worldW, worldH)
    Arena.floorBuilt = true
  end
  Quillmere.Util.Log(string.format("Arena: I am snake %d in a world of %d x %d", me, worldW, worldH))
  tell("welcome", me)
end

function Arena.OnPlayers(data)
  local seen = {}
  for _, p in ipairs(data.players) do
    if players[p.id] == nil then Quillmere.Util.Log(string.format("Arena: snake %d is %s%s", p.id, p.name, p.bot and " (bot)" or "")) end
    players[p.id] = { name = p.name, avatar = p.avatar, bot = p.bot }
    seen[p.id] = true
  end
  for id, s in pairs(snakes) do
    if not seen[id] then
      -- Left the game for good (ids are never reused): what it drew goes, or every player who ever came and went
      -- would leave a body's worth of objects behind.
      for k = 1, #s.objs do Engine.SceneObject.Destroy(s.objs[k]) end
      Engine.SceneObject.Destroy(s.eyesObj)
      Engine.SceneObject.Destroy(s.tagObj)
      snakes[id] = nil
      players[id] = nil
    end
  end
  tell("players")
end

function Arena.Tick() return Arena.tick or -1 end

function Arena.OnWorld(data)
  arrived = Engine.Time.time
  Arena.tick = data.tick
  for _, e in ipairs(data.snakes) do
    local s = snakes[e.id] or newSnake(e.id)
    -- The glide of every segment starts where it is drawn now.
    for k = 1, s.n do s.fromX[k], s.fromY[k] = s.atX[k], s.atY[k] end
    local was = s.score
    s.alive, s.score, s.length = e.alive, e.score, e.length
    if e.alive then
      place(s, e.path)
    else
      s.n = 0
    end
    if e.id == me and was ~= s.score then tell("score", s.score, was) end
  end
  tell("world")
end

function Arena.OnFood(data)
  for _, id in ipairs(data.gone) do
    local obj = food[id]
    if obj then
      obj:GetComponent("SpriteDrawer").enabled = false
      spare[#spare + 1] = obj
      food[id] = nil
    end
  end
  for _, f in ipairs(data.add) do
    local obj = table.remove(spare)
    if obj == nil then obj = sprite("Food", "arena/food_0.png", 100) end
    local drawer = obj:GetComponent("SpriteDrawer")
    drawer.sprite = Ui.Sprite("arena/food_" .. f.kind .. ".png")
    drawer.enabled = true
    obj.transform:SetLocalPosition(f.x / 100, f.y / 100, 0)
    food[f.id] = obj
  end
end

-- A burst of frames where a snake ate.
local function burst(x, y)
  local fx = H.CreatePerfab("arena/EatBurst.prefab")
  if fx == nil then return end
  fx.transform:SetLocalPosition(x / 100, y / 100, 0)
  StartCoroutine(function()
    WaitForSeconds(0.5)
    Engine.SceneObject.Destroy(fx)
  end)
end

function Arena.OnEvents(data)
  for _, e in ipairs(data.events) do
    local s = snakes[e.snake]
    -- The player's own meals get the burst (each copy of the template collects its frames anew, and the lookup
    -- warns about the number after the last frame, so not for every snake's).
    if e.kind == 0 and e.snake == me and s and s.n > 0 then
      burst(s.toX[1], s.toY[1])
      Sound.Eat()
    end
    tell(e.kind == 0 and "ate" or e.kind == 1 and "died" or "back", e.snake, e.other)
  end
end

-- Every frame: segments glide to their places, the head looks where it goes, the camera follows the head.
function Arena.Update()
  if not built then return end
  local uiScale = Ui.Scale()
  canvasHalfW, canvasHalfH = Engine.Screen.width / 2 / uiScale, Engine.Screen.height / 2 / uiScale
  viewHalfW, viewHalfH = canvasHalfW / ZOOM, canvasHalfH / ZOOM
  local t = math.min(1, (Engine.Time.time - arrived) / tickSeconds)
  local mine = snakes[me]
  for id, s in pairs(snakes) do
    local n = s.n
    for k = 1, n do
      local x = s.fromX[k] and s.fromX[k] + (s.toX[k] - s.fromX[k]) * t or s.toX[k]
      local y = s.fromY[k] and s.fromY[k] + (s.toY[k] - s.fromY[k]) * t or s.toY[k]
      s.atX[k], s.atY[k] = x, y
      if s.objs[k] == nil then segment(s, k) end
      local drawer = s.drawers[k]
      if s.show[k] then
        drawer.enabled = true
        s.transforms[k]:SetLocalPosition(x / 100, y / 100, 0)
      else
        drawer.enabled = false
      end
    end
    for k = n + 1, s.drawn do s.drawers[k].enabled = false end
    s.drawn = n
    if n >= 2 and s.show[1] then
      local hx, hy = s.atX[1], s.atY[1]
      local a = math.atan2(hy - s.atY[2], hx - s.atX[2])
      s.eyesDrawer.enabled = true
      s.eyes:SetLocalPosition(hx / 100, hy / 100, 0)
      s.eyes:SetLocalRotation(0, 0, math.sin(a / 2), math.cos(a / 2))
      local p = players[id]
      -- Set only when it changes: each setting makes a new host string, every frame for every snake.
      local name = p and p.name or ""
      if s.tagText ~= name then s.tag.text, s.tagText = name, name end
      -- The tag floats above the head, in canvas units from the lower left.
      s.tagRect:SetAnchoredPosition((hx - camX) * ZOOM + canvasHalfW, (hy - camY) * ZOOM + canvasHalfH + 20)
    else
      s.eyesDrawer.enabled = false
      if s.tagText ~= "" then s.tag.text, s.tagText = "", "" end
    end
  end
  if mine and mine.n > 0 then
    camX, camY = mine.atX[1], mine.atY[1]
  end
  cameraComponent.halfHeight = viewHalfH / 100
  camera.transform:SetLocalPosition(camX / 100, camY / 100, -10)
end
