#!/usr/bin/env bash
# Compares the text stack of two commits: 1,000 UI texts laid out and drawn each frame, and drawn unchanged.
#   bench/Quillmere.TextBench/compare.sh BEFORE [AFTER] [rounds] [frames]
# BEFORE and AFTER are commits (AFTER defaults to the working tree). Both are built from their own sources with
# this bench copied in and run in turns, each pinned to the same CPUs (QM_BENCH_CPUS, default 2,3) when taskset exists.
set -euo pipefail
cd "$(dirname "$0")/../.."
before="${1:?usage: compare.sh BEFORE [AFTER] [rounds] [frames]}"
after="${2:-}"
rounds="${3:-7}"
frames="${4:-40}"
cpus="${QM_BENCH_CPUS:-2,3}"
. bench/Shared/compare-commits.sh Quillmere.TextBench
compare_tree before "$before"
compare_tree after "$after"

pin=()
if command -v taskset >/dev/null; then pin=(taskset -c "$cpus"); fi
# Prints "changing steady allocated atlas" of one run of 3 rounds.
run() { "${pin[@]}" dotnet "$(compare_program "$1")" 3 "$frames" | sed -n 's/^RESULT changing \([0-9.]*\) steady \([0-9.]*\) allocated \([0-9]*\) atlas \([0-9]*\) fresh \([0-9.]*\)$/\1 \2 \3 \4 \5/p'; }
bc=(); bs=(); bf=(); ac=(); as=(); af=()
for round in $(seq 1 "$rounds"); do
  read -r c s balloc batlas f <<<"$(run before)"; bc+=("$c"); bs+=("$s"); bf+=("$f")
  read -r c s aalloc aatlas f <<<"$(run after)"; ac+=("$c"); as+=("$s"); af+=("$f")
  echo "round $round: changing before ${bc[-1]} ms, after ${ac[-1]} ms; unchanged before ${bs[-1]} ms, after ${as[-1]} ms; never seen before ${bf[-1]} ms, after ${af[-1]} ms"
done
ratio() { awk -v b="$2" -v a="$3" -v what="$1" -v t="$4" 'BEGIN { r = a / b; printf "%s: before %.3f ms, after %.3f ms, after/before = %.3f", what, b, a, r; if (t != "") printf ", target at most %.1fx: %s", t, (r <= t ? "met" : "NOT met"); printf "\n" }'; }
ratio "texts laid out and drawn each frame" "$(median "${bc[@]}")" "$(median "${ac[@]}")" 1.5
ratio "texts unchanged (steady frame)" "$(median "${bs[@]}")" "$(median "${as[@]}")" ""
ratio "texts never seen before (information)" "$(median "${bf[@]}")" "$(median "${af[@]}")" ""
echo "steady frame allocation: before $balloc bytes, after $aalloc bytes a frame, target 0: $([ "$aalloc" = 0 ] && echo met || echo 'NOT met')"
echo "glyph atlas: before $((batlas / 1024)) KB, after $((aatlas / 1024)) KB"
