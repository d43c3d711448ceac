-- The game session with the development game server: KCP by default, TCP when KCP is switched off in the
-- settings. What the server sends arrives as tables decoded by the data descriptions below (table mode); what
-- the client sends goes up as buffers: type 1 joins (name, avatar), type 2 steers (a direction x, y), type 3 says
-- it is still here.
require "Logic/Servers"
require "Logic/Prefs"
Network = {}

-- Types 1 to 5 of the server (tools/Quillmere.GameServer/SnakeMessages.cs): welcome, world, food, events, players.
local DESCRIPTIONS = {
  '[{"name":"number","pname":"you"},{"name":"number","pname":"width"},{"name":"number","pname":"height"},{"name":"number","pname":"tickMs"},{"name":"number","pname":"scale"}]',
  '[{"name":"number","pname":"tick"},{"name":"array","pname":"snakes","data":[{"name":"number","pname":"id"},{"name":"number","pname":"score"},{"name":"boolean","pname":"alive"},{"name":"number","pname":"length"},{"name":"array","pname":"path","data":[{"name":"number","pname":"x"},{"name":"number","pname":"y"}]}]}]',
  '[{"name":"array","pname":"add","data":[{"name":"number","pname":"id"},{"name":"number","pname":"x"},{"name":"number","pname":"y"},{"name":"number","pname":"kind"}]},{"name":"array","pname":"gone","data":{"name":"number","pname":"id"}}]',
  '[{"name":"array","pname":"events","data":[{"name":"number","pname":"kind"},{"name":"number","pname":"snake"},{"name":"number","pname":"other"}]}]',
  '[{"name":"array","pname":"players","data":[{"name":"number","pname":"id"},{"name":"string","pname":"name"},{"name":"number","pname":"avatar"},{"name":"boolean","pname":"bot"}]}]',
}
local NAMES = { "welcome", "world", "food", "events", "players" }

local manager
local connected, retrying, joined = false, false, false
local join -- { name, avatar } once the player pressed play
local handlers = {}
local lastX, lastY, lastSent = 0, 0, -1

-- Handlers by message name, and "status" for connection changes (text, ok).
function Network.On(name, f) handlers[name] = f end

local function status(text, ok)
  if handlers.status then handlers.status(text, ok) end
end

local function address()
  return Network.transport:upper() .. " " .. Servers.gameHost .. ":" .. Quillmere.AppConst.SocketPort
end

local function connect()
  status("正在连接 " .. address() .. " …", false)
  manager:SendConnect()
end

local function sendJoin()
  local buffer = Quillmere.ByteBuffer.New()
  buffer:WriteByte(1)
  buffer:WriteString(join.name)
  buffer:WriteByte(join.avatar)
  manager:SendMessage(buffer)
  joined = true
  Quillmere.Util.Log("Network: joined as " .. join.name .. " over " .. Network.transport)
end

local function useTransport(kcp)
  Network.transport = kcp and "kcp" or "tcp"
  Quillmere.NetworkManager.setNetWay(Network.transport)
  Quillmere.AppConst.SocketAddress = Servers.gameHost
  Quillmere.AppConst.SocketPort = kcp and Servers.kcpPort or Servers.tcpPort
end

-- The server drops a player it has not heard from for 10 seconds (KCP has no end of its own): type 3, once a
-- second, says the player is still here.
local function keepAlive()
  while true do
    WaitForSeconds(1)
    if connected and joined then
      local buffer = Quillmere.ByteBuffer.New()
      buffer:WriteByte(3)
      manager:SendMessage(buffer)
    end
  end
end

function Network.Start()
  StartCoroutine(keepAlive)
  Quillmere.NetworkManager.setDataDes(DESCRIPTIONS)
  Quillmere.NetworkManager.handlerWay = 2
  useTransport(Prefs.Flag("kcp", true))
  manager = Quillmere.LuaHelper.GetNetManager()
  connect()
  Quillmere.Util.Log("Network.Start: " .. address())
end

-- Switches between KCP and TCP at once; a player in the game joins again over the new session.
function Network.SetKcp(kcp)
  Prefs.Set("kcp", kcp)
  useTransport(kcp)
  connected, joined = false, false
  connect()
end

function Network.Join(name, avatar)
  join = { name = name, avatar = avatar }
  if connected and not joined then sendJoin() end
end

function Network.IsConnected() return connected end

-- Sends the wanted direction when it turned by more than a few degrees, at most once a tick (50 ms).
function Network.Steer(x, y)
  if not (connected and joined) then return end
  local now = Engine.Time.time
  if now - lastSent < 0.05 then return end
  if math.abs(x - lastX) + math.abs(y - lastY) < 0.05 and now - lastSent < 1 then return end
  lastX, lastY, lastSent = x, y, now
  local buffer = Quillmere.ByteBuffer.New()
  buffer:WriteByte(2)
  buffer:WriteFloat(x)
  buffer:WriteFloat(y)
  manager:SendMessage(buffer)
end

local function retryLater()
  WaitForSeconds(3)
  retrying = false
  connect()
end

function Network.OnSocket(code, message)
  if code == 104 then
    local f = handlers[NAMES[message.dataType]]
    if f then f(message.data) end
  elseif code == 101 then
    connected = true
    status("已连接 " .. address(), true)
    if join and not joined then sendJoin() end
  else
    -- 100: no server, 102: a failure, 103: the server closed; try again in a while.
    connected, joined = false, false
    if not retrying then
      retrying = true
      status("未连接游戏服务器（事件 " .. code .. "），3 秒后重试", false)
      StartCoroutine(retryLater)
    end
  end
end

function Network.Unload()
  if Game and Game.LogScores then Game.LogScores() end
  Quillmere.Util.Log("Network.Unload")
end
