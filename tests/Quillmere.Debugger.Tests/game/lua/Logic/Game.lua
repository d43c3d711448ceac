-- The debugger tests' game: a per-frame function with locals, a table and a call, a coroutine, a host object
-- and an error on request. The tests find lines by the markers at their ends.
Game = {}
Game.frames = 0
Game.loops = 0
Game.failNext = false
Game.config = { name = "quill", level = 3, nested = { deep = true } }

local function add(a, b)
  local sum = a + b -- @add-body
  return sum
end

function Game.Tick()
  local config = Game.config
  local count = Game.frames -- @tick
  local total = add(count, 1) -- @call-add
  Game.frames = total -- @after-add
  if Game.frames % 50 == 0 then print("frame " .. Game.frames) end
  if Game.failNext then
    Game.failNext = false
    local broken = nil
    return broken.field -- @error
  end
end

function Game.Loop()
  while true do
    Game.loops = Game.loops + 1 -- @loop
    Yield(nil)
  end
end

function Game.OnInitOK()
  Game.owner = Engine.SceneObject.Find("GameManager")
  UpdateBeat:Add(Game.Tick)
  StartCoroutine(Game.Loop)
  print("game started")
end
