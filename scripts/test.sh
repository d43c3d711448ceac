#!/usr/bin/env bash
# Installs what is missing, builds everything and runs every test; window tests run on a virtual screen.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/common.sh

scripts/install-packages.sh "${RUNTIME_PACKAGES[@]}" "${DISPLAY_PACKAGES[@]}" "${LINT_PACKAGES[@]}" "${SERVE_PACKAGES[@]}"
require_dotnet
ensure_kcp_node_peer
ensure_ws_node_peer
ensure_dap_node_peer
dotnet build Quillmere.slnx -c Release -nologo -v quiet

mkdir -p out
log=out/test-output.txt
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Quillmere.slnx -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?

# One closing line over all test assemblies.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed"
if [ "$status" -eq 0 ] && [ "$passed" -eq 0 ]; then
  echo "tests: no test ran" >&2
  exit 1
fi
exit "$status"
