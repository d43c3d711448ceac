-- Where the game's servers are. scripts/demo.sh starts the development game server with these ports (--tcp, --kcp,
-- --ws, --http); tests pack the game with a file of their own here, naming the ports of their servers.
Servers = {
  gameHost = "127.0.0.1",
  tcpPort = 4300,
  kcpPort = 4301,
  webSocket = "ws://127.0.0.1:8888/",
  http = "http://127.0.0.1:4302/",
}
