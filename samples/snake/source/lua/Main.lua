-- Entry script of the snake game: the host runs this file, then calls Main().
function Main()
  Quillmere.Util.Log("Main: the snake game's scripts run on " .. jit.version)
end
