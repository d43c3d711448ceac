#!/usr/bin/env bash
# Compares the demo's frame time with the profiler off between a commit from before the profiler and a later tree.
#   bench/Quillmere.ProfileBench/compare.sh BEFORE [AFTER] [rounds] [frames]
# BEFORE and AFTER are commits (AFTER defaults to the working tree). Both are built from their own sources with this
# bench copied in (BEFORE without its profiler cases), the demo is packed once by the working tree's packer, and the
# two run in turns, each run a process of its own. Pin it to two cores on a busy machine: taskset -c 2,3 compare.sh ...
set -euo pipefail
cd "$(dirname "$0")/../.."
before="${1:?usage: compare.sh BEFORE [AFTER] [rounds] [frames]}"
after="${2:-}"
rounds="${3:-9}"
frames="${4:-5000}"
. bench/Shared/compare-commits.sh Quillmere.ProfileBench
compare_tree before "$before" -p:QuillmereProfiler=false
compare_tree after "$after"

compare_pack_demo

run() { dotnet "$(compare_program "$1")" --demo "$work/content" off "$frames"; }
b=(); a=()
for round in $(seq 1 "$rounds"); do
  if [ $((round % 2)) -eq 1 ]; then b+=("$(run before)"); a+=("$(run after)"); else a+=("$(run after)"); b+=("$(run before)"); fi
  echo "round $round: before ${b[-1]} ms, after ${a[-1]} ms per frame"
done
awk -v b="$(median "${b[@]}")" -v a="$(median "${a[@]}")" 'BEGIN { printf "demo frame time, profiler off: before %.4f ms, after %.4f ms, after/before = %.3f\n", b, a, a / b }'
