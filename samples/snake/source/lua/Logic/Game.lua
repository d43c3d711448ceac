-- The snake game: the start screen first, then the arena with its HUD. The back key (Escape) asks whether to quit.
-- The layout follows the window's size and orientation every frame it changes.
require "Logic/Release"
require "Logic/Ui"
require "Logic/Sound"
require "Logic/Chat"
require "Logic/Arena"
require "Logic/Hud"
require "Logic/StartScreen"
Game = {}

local width, height = 0, 0
local playing = false
local quit

local function relayout()
  if Engine.Screen.width == width and Engine.Screen.height == height then return end
  width, height = Engine.Screen.width, Engine.Screen.height
  Ui.Fit()
  StartScreen.Layout()
  Hud.Layout()
end

local function quitQuestion()
  local shade = Ui.Fill("QuitQuestion")
  Ui.Image(shade, nil, "Simple", { 0, 0, 0, 0.55 }, true)
  -- An opaque backing, so nothing shows through the glass of the panel.
  local backing = Ui.Node("Backing", shade, { 0.5, 0.5, 0.5, 0.5 }, { 0.5, 0.5 }, { 470, 240 }, { 0, 0 })
  Ui.Image(backing, nil, "Simple", { 0.07, 0.09, 0.17, 1 })
  local box = Ui.Panel("Box", shade, { 0.5, 0.5, 0.5, 0.5 }, { 0.5, 0.5 }, { 480, 250 }, { 0, 0 })
  Ui.Text("Question", box, { 0, 1, 1, 1 }, { 0.5, 1 }, { 0, 90 }, { 0, -20 }, "确定要退出游戏吗？", 32, "MiddleCentre", { 1, 0.93, 0.8, 1 })
  Ui.Button("Quit", box, { 0.5, 0, 0.5, 0 }, { 1, 0 }, { 190, 72 }, { -12, 30 }, "退出", { 0.9, 0.35, 0.35, 1 }, function()
    Quillmere.Util.Log("Game: quitting on the player's word")
    Engine.App.Quit()
  end)
  Ui.Button("Stay", box, { 0.5, 0, 0.5, 0 }, { 0, 0 }, { 190, 72 }, { 12, 30 }, "继续玩", { 0.3, 0.7, 0.4, 1 }, function()
    shade:SetActive(false)
  end)
  shade:SetActive(false)
  local back = Engine.SceneObject.New("BackKey"):AddComponent("Quillmere.HalvornAndroidBackButton")
  back.backEvent = function()
    shade:SetActive(not shade.activeSelf)
    shade.transform.siblingIndex = shade.transform.parent.childCount - 1
    Quillmere.Util.Log("Game: back key, the quit question is " .. (shade.activeSelf and "shown" or "closed"))
  end
  return shade
end

local function play(name, avatar)
  if playing then return end
  playing = true
  StartScreen.Hide()
  Hud.Show(name, avatar)
  Network.Join(name, avatar)
  Chat.Add("系统：欢迎 " .. name .. "！")
  Quillmere.Util.Log("Game: " .. name .. " plays with avatar " .. avatar)
end

-- The scores as the last world message said, with its tick, so a run can be checked against the server's:
-- "Game: scores tick=T me=ID:SCORE others=ID:NAME:SCORE,...".
function Game.LogScores()
  local mine = Arena.Snakes()[Arena.Me()]
  if not (playing and mine) then return end
  local others = {}
  for id, s in pairs(Arena.Snakes()) do
    local p = Arena.Players()[id]
    if id ~= Arena.Me() and p then others[#others + 1] = id .. ":" .. p.name .. ":" .. s.score end
  end
  table.sort(others)
  Quillmere.Util.Log(string.format("Game: scores tick=%d me=%d:%d others=%s", Arena.Tick(), Arena.Me(), mine.score, table.concat(others, ",")))
end

function Game.OnInitOK()
  local banner = Engine.SceneObject.Find("Banner")
  if banner then Engine.SceneObject.Destroy(banner) end
  Ui.Fit()
  Arena.Start()
  Hud.Start()
  StartScreen.Start(play)
  quit = quitQuestion()
  Network.On("welcome", Arena.OnWelcome)
  Network.On("world", Arena.OnWorld)
  Network.On("food", Arena.OnFood)
  Network.On("events", Arena.OnEvents)
  Network.On("players", Arena.OnPlayers)
  Network.On("status", function(text, ok)
    StartScreen.SetStatus(text)
    Hud.SetNet(text)
    if not ok then Quillmere.LogFileManager.Log(text) end
  end)
  Chat.Start()
  Sound.Start()
  UpdateBeat:Add(relayout)
  StartCoroutine(function()
    while true do
      WaitForSeconds(5)
      Game.LogScores()
    end
  end)
  Quillmere.Util.Log("Game.OnInitOK: the snake game runs content release " .. Release.version)
end
