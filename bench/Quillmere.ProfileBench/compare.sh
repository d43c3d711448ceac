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
work="$(mktemp -d /tmp/qm-profile-compare.XXXXXX)"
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
  rm -rf "$dir/bench/Quillmere.ProfileBench"
  mkdir -p "$dir/bench/Quillmere.ProfileBench"
  cp bench/Quillmere.ProfileBench/*.cs bench/Quillmere.ProfileBench/Quillmere.ProfileBench.csproj "$dir/bench/Quillmere.ProfileBench/"
  dotnet build "$dir/bench/Quillmere.ProfileBench" -c Release -nologo -v quiet -m:4 -nr:false "${@:3}" >"$work/$1.build.log" 2>&1 \
    || { cat "$work/$1.build.log" >&2; echo "compare: the $1 tree does not build" >&2; exit 1; }
}
tree before "$before" -p:QuillmereProfiler=false
tree after "$after"

dotnet build tools/Quillmere.Packer -c Release -nologo -v quiet -m:4 -nr:false >/dev/null
dotnet tools/Quillmere.Packer/bin/Release/net10.0/Quillmere.Packer.dll content --source samples/demo/source --out "$work/content" >/dev/null

run() { dotnet "$work/$1/bench/Quillmere.ProfileBench/bin/Release/net10.0/Quillmere.ProfileBench.dll" --demo "$work/content" off "$frames"; }
b=(); a=()
for round in $(seq 1 "$rounds"); do
  if [ $((round % 2)) -eq 1 ]; then b+=("$(run before)"); a+=("$(run after)"); else a+=("$(run after)"); b+=("$(run before)"); fi
  echo "round $round: before ${b[-1]} ms, after ${a[-1]} ms per frame"
done
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
awk -v b="$(median "${b[@]}")" -v a="$(median "${a[@]}")" 'BEGIN { printf "demo frame time, profiler off: before %.4f ms, after %.4f ms, after/before = %.3f\n", b, a, a / b }'
