-- The chat line: a WebSocket to the development game server, which sends every text to every player. Lines are
-- "name：text"; the last few show in the HUD.
Chat = {}

local socket
local lines = {}
local listeners = {}
local open = false

function Chat.Start()
  local obj = Engine.SceneObject.New("ChatSocket")
  socket = obj:AddComponent("Quillmere.HalvornWebSocket")
  socket.ServerAdress = Servers.webSocket
  socket.onOpen = function()
    open = true
    Quillmere.Util.Log("Chat: connected to " .. Servers.webSocket)
    Chat.Add("系统：聊天已连接")
  end
  socket.onClose = function()
    if open then Chat.Add("系统：聊天已断开，稍后重连") end
    open = false
    socket:reConnect()
  end
  socket.onError = function() end
  socket.messageReceive = function(text)
    Quillmere.Util.Log("Chat: " .. text)
    Chat.Add(text)
  end
end

function Chat.OnLines(f) listeners[#listeners + 1] = f end

function Chat.Add(text)
  lines[#lines + 1] = text
  if #lines > 4 then table.remove(lines, 1) end
  for _, f in ipairs(listeners) do f(lines) end
end

function Chat.Send(name, text)
  if text == nil or text == "" then return end
  if not open then
    Chat.Add("系统：聊天未连接")
    return
  end
  socket:sendMessage(name .. "：" .. text)
  Quillmere.Util.Log("Chat: sent " .. text)
end
