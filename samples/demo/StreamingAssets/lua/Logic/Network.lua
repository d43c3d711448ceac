-- The demo's network script: no server yet, only the calls the host makes.
Network = {}

function Network.Start()
  Quillmere.Util.Log("Network.Start")
end

function Network.OnSocket(code, message)
  Quillmere.Util.Log("Network.OnSocket " .. tostring(code))
end

function Network.Unload()
  Quillmere.Util.Log("Network.Unload")
end
