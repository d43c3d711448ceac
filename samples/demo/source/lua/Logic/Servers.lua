-- Where the demo's servers are. scripts/demo.sh starts the development game server with these ports (--tcp, --ws,
-- --http); tests pack the demo with a file of their own here, naming the ports of their servers.
Servers = {
  gameHost = "127.0.0.1",
  gamePort = 4300,
  webSocket = "ws://127.0.0.1:8888/",
  http = "http://127.0.0.1:4302/",
  ping = "127.0.0.1",
}
