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
. bench/Shared/compare-commits.sh Quillmere.ScriptStartBench
compare_tree before "$before"
compare_tree after "$after"

compare_pack_demo

# Prints "median lowest" of one run.
run() { dotnet "$(compare_program "$1")" "$work/content" "$samples" | sed -n 's/.*median \([0-9.]*\) ms, lowest \([0-9.]*\) ms.*/\1 \2/p'; }
bm=(); bl=(); am=(); al=()
for round in $(seq 1 "$rounds"); do
  read -r m l <<<"$(run before)"; bm+=("$m"); bl+=("$l")
  read -r m l <<<"$(run after)"; am+=("$m"); al+=("$l")
  echo "round $round: median before ${bm[-1]} ms, after ${am[-1]} ms; lowest before ${bl[-1]} ms, after ${al[-1]} ms"
done
ratio() { awk -v b="$2" -v a="$3" -v what="$1" 'BEGIN { printf "%s: before %.3f ms, after %.3f ms, after/before = %.3f\n", what, b, a, a / b }'; }
ratio "median of the runs' medians" "$(median "${bm[@]}")" "$(median "${am[@]}")"
ratio "median of the runs' lowest" "$(median "${bl[@]}")" "$(median "${al[@]}")"
