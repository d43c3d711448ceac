-- The demo's network script: connects to the development game server (scripts/demo.sh starts it on
-- 127.0.0.1:4300), counts once a second with a message the server echoes, and shows what arrives.
-- Messages arrive as tables decoded by the data descriptions below (table mode). The WebSocket, HTTP and ping
-- lines are Logic/Channels.
require "Logic/Servers"
require "Logic/Channels"
Network = {}

local HOST, PORT = Servers.gameHost, Servers.gamePort
local DESCRIPTIONS = {
  '{"name":"string","pname":"text"}', -- type 1: a text from the server
  '{"name":"number","pname":"n"}',    -- type 2: the echo of the demo's counter
}

local manager, status, received
local connected, retrying, sent = false, false, 0
local lines = {}

local function show(text, r, g, b)
  status.text = text
  status.colour = Color.New(r, g, b, 1)
end

-- Type 2, then the counter as two bytes, high byte first.
local function sendCount()
  sent = sent + 1
  local buffer = Quillmere.ByteBuffer.New()
  buffer:WriteByte(2)
  buffer:WriteByte(math.floor(sent / 256) % 256)
  buffer:WriteByte(sent % 256)
  manager:SendMessage(buffer)
end

local function everySecond()
  while true do
    WaitForSeconds(1)
    if connected then sendCount() end
  end
end

local function connect()
  show("正在连接游戏服务器 " .. HOST .. ":" .. PORT .. " …", 1, 0.85, 0.3)
  manager:SendConnect()
end

local function retryLater()
  WaitForSeconds(3)
  retrying = false
  connect()
end

function Network.Start()
  Quillmere.AppConst.SocketAddress = HOST
  Quillmere.AppConst.SocketPort = PORT
  Quillmere.NetworkManager.setDataDes(DESCRIPTIONS)
  Quillmere.NetworkManager.handlerWay = 2

  local obj = Engine.SceneObject.New("NetworkStatus")
  status = obj:AddComponent("DebugTextLabel")
  status.rect = Rect.New(10, 156, 640, 30)
  status.fontSize = 18
  local texts = Engine.SceneObject.New("ServerTexts")
  received = texts:AddComponent("DebugTextLabel")
  received.rect = Rect.New(10, 180, 640, 72)
  received.colour = Color.New(0.9, 0.9, 0.9, 1)
  received.fontSize = 18

  manager = Quillmere.LuaHelper.GetNetManager()
  connect()
  StartCoroutine(everySecond)
  Channels.Start()
  Quillmere.Util.Log("Network.Start")
end

function Network.OnSocket(code, message)
  if code == 104 then
    if message.dataType == 1 then
      lines[#lines + 1] = "服务器：" .. message.data.text
      if #lines > 3 then table.remove(lines, 1) end
      received.text = table.concat(lines, "\n")
      Quillmere.LogFileManager.addLog("server text: " .. message.data.text)
    elseif message.dataType == 2 then
      show(string.format("已连接游戏服务器：已发送 %d，已回显 %d", sent, message.data.n), 0.55, 1, 0.55)
    end
  elseif code == 101 then
    connected = true
    show("已连接游戏服务器 " .. HOST .. ":" .. PORT, 0.55, 1, 0.55)
  else
    -- 100: no server, 102: a failure, 103: the server closed; try again in a while.
    connected = false
    if not retrying then
      retrying = true
      show("未连接游戏服务器（事件 " .. code .. "），3 秒后重试", 1, 0.5, 0.4)
      StartCoroutine(retryLater)
    end
  end
end

function Network.Unload()
  Quillmere.Util.Log("Network.Unload")
end
