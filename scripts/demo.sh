#!/usr/bin/env bash
# Runs the demo in a window: the multiplayer snake game (samples/snake). A phone whose application package holds
# release 1.0 of the game's content updates itself from the development update server, which publishes release 1.1,
# then plays it against the development game server.
#   --keep-data   run again on the phone's data folder of the last run (it then finds nothing to download)
#   --desktop     run the desktop build instead: its content is its data folder and it does not update
#   --clients N   open N client windows against the same servers (each with its own data folder), so that two
#                 people can play on one machine; the demo ends when the first window closes
#   --showcase    run the host's showcase (samples/demo) instead of the game
# Other arguments go to the player (see: scripts/demo.sh --help).
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/common.sh

keep_data=0
desktop=0
clients=1
sample=snake
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --keep-data) keep_data=1 ;;
    --desktop) desktop=1 ;;
    --showcase) sample=demo ;;
    --clients)
      clients="${2:-}"
      if ! [[ "$clients" =~ ^[1-8]$ ]]; then
        echo "demo: --clients needs a number of windows from 1 to 8" >&2
        exit 2
      fi
      shift ;;
    *) args+=("$1") ;;
  esac
  shift
done

scripts/install-packages.sh "${RUNTIME_PACKAGES[@]}"
require_dotnet
for project in src/Quillmere.Player tools/Quillmere.GameServer tools/Quillmere.UpdateServer tools/Quillmere.Packer; do
  dotnet build "$project" -c Release -nologo -v quiet
done
mkdir -p out/demo
bin() { echo "tools/$1/bin/Release/net10.0/$1.dll"; }
pack() { dotnet "$(bin Quillmere.Packer)" content --source "$1" --out "$2" "${@:3}"; }
# A release's source: the sample's source with the given overlays of the sample copied over it.
stage() {
  local dir="$1"; shift
  rm -rf "$dir" && mkdir -p "$dir" && cp -r "samples/$sample/source/." "$dir"
  for overlay in "$@"; do cp -r "samples/$sample/$overlay/." "$dir"; done
}

# The desktop build's content (also what the player uses by default).
pack "samples/$sample/source" out/demo/StreamingAssets
if [ "$desktop" = 0 ]; then
  # The phone: release 1.0 in its application package; release 1.1 published on the update server.
  stage out/demo/source-1.0 release-1 phone
  stage out/demo/source-1.1 phone
  pack out/demo/source-1.0 out/demo/phone/assets
  pack out/demo/source-1.1 out/demo/release-1.1 --publish out/demo/published
fi

pids=()
# Stops the servers this run started and waits until they are gone, so their ports are free for the next run.
stop_servers() {
  [ "${#pids[@]}" -gt 0 ] || return 0
  kill "${pids[@]}" 2>/dev/null || true
  for _ in $(seq 1 100); do
    kill -0 "${pids[@]}" 2>/dev/null || break
    sleep 0.1
  done
  kill -KILL "${pids[@]}" 2>/dev/null || true
  wait "${pids[@]}" 2>/dev/null || true
}
trap stop_servers EXIT
# Starts a server in the background with its output in LOG and waits until it is ours that answers on each of PORTS
# (comma-separated): the process still runs, it logged that it listens on 127.0.0.1:PORT, and the port takes a connection.
#   start_server NAME LOG PORTS COMMAND...
start_server() {
  local name="$1" log="$2" ports="$3"; shift 3
  "$@" > "$log" 2>&1 &
  local pid=$!
  pids+=("$pid")
  local port
  for port in ${ports//,/ }; do
    wait_listening "$name" "$log" "$pid" "$port"
  done
}
wait_listening() {
  local name="$1" log="$2" pid="$3" port="$4"
  for _ in $(seq 1 200); do
    if ! kill -0 "$pid" 2>/dev/null; then
      local code=0
      wait "$pid" || code=$?
      echo "demo: the $name did not come up on 127.0.0.1:$port (exit code $code); its log $log says:" >&2
      sed 's/^/  /' "$log" >&2
      if grep -q "cannot listen" "$log"; then
        echo "demo: another program holds one of the ports of the $name on 127.0.0.1 (${ports//,/, }; an earlier demo's server?); stop it and run again" >&2
      fi
      exit 1
    fi
    # The bind failure also names the address, so only the server's own lines count.
    if grep -v "cannot listen" "$log" | grep -q "127\.0\.0\.1:$port\b" && (exec 3<> "/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
      return 0
    fi
    sleep 0.1
  done
  echo "demo: the $name did not listen on 127.0.0.1:$port within 20 seconds; see its log $log" >&2
  exit 1
}
if [ "$sample" = snake ]; then
  # The game's world (samples/snake/source/lua/Logic/Servers.lua): KCP on UDP 4301 (TCP 4300 when KCP is switched
  # off in the settings), the chat on WebSocket 8888, the avatars over HTTP 4302; three snakes the server steers.
  start_server "game server" out/game-server.log 4300,8888,4302 \
    dotnet "$(bin Quillmere.GameServer)" --tcp 4300 --kcp 4301 --ws 8888 --http 4302 --snake --snake-bots 3 --ws-chat --seconds 3600
else
  # The development game server the showcase's scripts connect to (samples/demo/source/lua/Logic/Servers.lua): TCP
  # for the game session, WebSocket for the echo line (the channel's default address) and HTTP for the answer line.
  start_server "game server" out/game-server.log 4300,8888,4302 \
    dotnet "$(bin Quillmere.GameServer)" --tcp 4300 --ws 8888 --http 4302 --script samples/demo/server/demo-server.txt --seconds 3600
fi
if [ "$desktop" = 1 ]; then
  echo "demo: the desktop build does not update, so no update server is started"
else
  # The update server the phone's startup file names (samples/*/phone/ini); the script package comes slowly (in
  # about three seconds), so the progress can be watched.
  throttle=3000
  [ "$sample" = snake ] && throttle=12000
  start_server "update server" out/update-server.log 8700 \
    dotnet "$(bin Quillmere.UpdateServer)" --folder out/demo/published --port 8700 --game-id 14 --seconds 3600 \
    --throttle "textureimage.unity3d:$throttle"
fi

player=(dotnet src/Quillmere.Player/bin/Release/net10.0/Quillmere.Player.dll)
if [ "$desktop" = 1 ]; then
  player+=(--content out/demo/StreamingAssets)
else
  [ "$keep_data" = 1 ] || rm -rf out/demo/phone-data
  player+=(--platform android --content out/demo/phone/assets --data out/demo/phone-data)
fi

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [[ " ${args[*]-} " != *" --headless "* ]]; then
  # No screen here: run on a virtual one and keep screenshots to look at.
  scripts/install-packages.sh "${DISPLAY_PACKAGES[@]}"
  virtual=(xvfb-run -a -s "-screen 0 1280x720x24")
  own=0
  for arg in "${args[@]}"; do
    case "$arg" in --screenshot|--screenshot-frame|--frames|--seconds|--replay) own=1 ;; esac
  done
  if [ "$own" = 1 ]; then
    # The run's length and screenshots are the caller's: one run, as asked.
    echo "demo: no display; running on a virtual screen (log in out/demo.log)"
    "${virtual[@]}" "${player[@]}" "${args[@]}" | tee out/demo.log
  elif [ "$desktop" = 1 ]; then
    echo "demo: no display; running on a virtual screen for 6 seconds, screenshot in out/demo.png (the end)"
    "${virtual[@]}" "${player[@]}" --seconds 6 --screenshot out/demo.png "${args[@]}" | tee out/demo.log
  else
    echo "demo: no display; running on a virtual screen for 10 seconds, screenshots in out/demo-update.png (frame 90) and out/demo.png (the end)"
    "${virtual[@]}" "${player[@]}" --seconds 10 --screenshot out/demo-update.png --screenshot-frame 90 "${args[@]}" | tee out/demo.log
    "${virtual[@]}" "${player[@]}" --seconds 4 --screenshot out/demo.png "${args[@]}" | tee -a out/demo.log
  fi
  exit "${PIPESTATUS[0]}"
fi
# More windows against the same servers, each on a data folder of its own; they close when the first one does.
client_pids=()
stop_clients() {
  [ "${#client_pids[@]}" -gt 0 ] || return 0
  kill "${client_pids[@]}" 2>/dev/null || true
  wait "${client_pids[@]}" 2>/dev/null || true
}
trap 'stop_clients; stop_servers' EXIT
for n in $(seq 2 "$clients"); do
  extra=("${player[@]}")
  if [ "$desktop" = 1 ]; then
    rm -rf "out/demo/desktop-$n" && cp -r out/demo/StreamingAssets "out/demo/desktop-$n"
    extra=(dotnet src/Quillmere.Player/bin/Release/net10.0/Quillmere.Player.dll --content "out/demo/desktop-$n" --data "out/demo/desktop-data-$n")
  else
    [ "$keep_data" = 1 ] || rm -rf "out/demo/phone-data-$n"
    extra=(dotnet src/Quillmere.Player/bin/Release/net10.0/Quillmere.Player.dll --platform android --content out/demo/phone/assets --data "out/demo/phone-data-$n")
  fi
  "${extra[@]}" "${args[@]}" > "out/demo-client-$n.log" 2>&1 &
  client_pids+=($!)
  echo "demo: client window $n started (log in out/demo-client-$n.log)"
done
"${player[@]}" "${args[@]}"
