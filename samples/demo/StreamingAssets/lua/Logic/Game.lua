-- The demo game: a label that a script keeps up to date every frame.
Game = {}

local label
local frames = 0

local function refresh()
  frames = frames + 1
  label.text = string.format("Lua 脚本运行中：第 %d 帧", frames)
end

function Game.OnInitOK()
  local obj = Engine.SceneObject.New("LuaBanner")
  label = obj:AddComponent("DebugTextLabel")
  label.rect = Rect.New(10, 260, 960, 40)
  label.colour = Color.New(0.55, 0.9, 1, 1)
  label.fontSize = 28
  refresh()
  UpdateBeat:Add(refresh)
  Quillmere.Util.Log("Game.OnInitOK: the demo's label is up")
end
