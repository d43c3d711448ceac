#!/usr/bin/env bash
# Compares the script-loading part of the game start of two commits on the demo's packed content.
#   bench/Quillmere.ScriptStartBench/compare.sh BEFORE [AFTER] [rounds] [samples]
# BEFORE and AFTER are commits (AFTER defaults to the working tree). Both are built from their own sources with
# this bench copied in, the demo is packed once by the working tree's packer, and the two are run in turns.
set -euo pipefail
cd "$(dirname "$0")/../.."
before="${1:?usage: compare.sh BEFORE [AFTER] [rounds] [samples]}"
after="${2:-}"
rounds="${3:-7}"
samples="${4:-300}"
work="$(mktemp -d /tmp/qm-script-start-compare.XXXXXX)"
trap 'rm -rf "$work"' EXIT

# A tree of a commit, with this bench in it.
tree() {
  local dir="$work/$1"
  mkdir -p "$dir"
  if [ -n "$2" ]; then
    git archive "$2" | tar -x -C "$dir"
  else
    git ls-files -z --cached --others --exclude-standard | tar --null -T - -c | tar -x -C "$dir"
  fi
  rm -rf "$dir/bench/Quillmere.ScriptStartBench"
  mkdir -p "$dir/bench/Quillmere.ScriptStartBench"
  cp bench/Quillmere.ScriptStartBench/Program.cs bench/Quillmere.ScriptStartBench/Quillmere.ScriptStartBench.csproj "$dir/bench/Quillmere.ScriptStartBench/"
  dotnet build "$dir/bench/Quillmere.ScriptStartBench" -c Release -nologo -v quiet >"$work/$1.build.log" 2>&1 \
    || { cat "$work/$1.build.log" >&2; echo "compare: the $1 tree does not build" >&2; exit 1; }
}
tree before "$before"
tree after "$after"

dotnet build tools/Quillmere.Packer -c Release -nologo -v quiet >/dev/null
dotnet tools/Quillmere.Packer/bin/Release/net10.0/Quillmere.Packer.dll content --source samples/demo/source --out "$work/content" >/dev/null

# Prints "median lowest" of one run.
run() { dotnet "$work/$1/bench/Quillmere.ScriptStartBench/bin/Release/net10.0/Quillmere.ScriptStartBench.dll" "$work/content" "$samples" | sed -n 's/.*median \([0-9.]*\) ms, lowest \([0-9.]*\) ms.*/\1 \2/p'; }
bm=(); bl=(); am=(); al=()
for round in $(seq 1 "$rounds"); do
  read -r m l <<<"$(run before)"; bm+=("$m"); bl+=("$l")
  read -r m l <<<"$(run after)"; am+=("$m"); al+=("$l")
  echo "round $round: median before ${bm[-1]} ms, after ${am[-1]} ms; lowest before ${bl[-1]} ms, after ${al[-1]} ms"
done
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
ratio() { awk -v b="$2" -v a="$3" -v what="$1" 'BEGIN { printf "%s: before %.3f ms, after %.3f ms, after/before = %.3f\n", what, b, a, a / b }'; }
ratio "median of the runs' medians" "$(median "${bm[@]}")" "$(median "${am[@]}")"
ratio "median of the runs' lowest" "$(median "${bl[@]}")" "$(median "${al[@]}")"
