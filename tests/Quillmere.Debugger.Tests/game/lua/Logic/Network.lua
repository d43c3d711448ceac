Network = {}
function Network.Start() end
function Network.Unload() end
