# Sourced by a bench's compare.sh from the repository root: two commits built side by side in temporary trees, each
# with the calling bench's working-tree sources copied in, so that one bench measures both.
#   . bench/Shared/compare-commits.sh BENCH    (BENCH: the bench's folder under bench/, e.g. Quillmere.TextBench)
# Sets $work (a temporary folder, removed on exit) and defines compare_tree, compare_program, compare_pack_demo and
# median.

compare_bench="${1:?usage: . bench/Shared/compare-commits.sh BENCH}"
work="$(mktemp -d "/tmp/qm-compare-$compare_bench.XXXXXX")"
trap 'rm -rf "$work"' EXIT

# compare_tree NAME COMMIT [build arguments...]: $work/NAME holds COMMIT (the working tree when empty) with this
# bench in it, built; the script stops when it does not build.
compare_tree() {
  local dir="$work/$1"
  mkdir -p "$dir"
  if [ -n "$2" ]; then
    git archive "$2" | tar -x -C "$dir"
  else
    git ls-files -z --cached --others --exclude-standard | tar --null -T - -c | tar -x -C "$dir"
  fi
  rm -rf "$dir/bench/$compare_bench"
  mkdir -p "$dir/bench/$compare_bench"
  cp "bench/$compare_bench"/*.cs "bench/$compare_bench/$compare_bench.csproj" "$dir/bench/$compare_bench/"
  dotnet build "$dir/bench/$compare_bench" -c Release -nologo -v quiet -m:4 -nr:false "${@:3}" >"$work/$1.build.log" 2>&1 \
    || { cat "$work/$1.build.log" >&2; echo "compare: the $1 tree does not build" >&2; exit 1; }
}

# compare_program NAME: the bench's program built in tree NAME.
compare_program() { echo "$work/$1/bench/$compare_bench/bin/Release/net10.0/$compare_bench.dll"; }

# compare_pack_demo: the demo's content, packed once by the working tree's packer, in $work/content.
compare_pack_demo() {
  dotnet build tools/Quillmere.Packer -c Release -nologo -v quiet -m:4 -nr:false >/dev/null
  dotnet tools/Quillmere.Packer/bin/Release/net10.0/Quillmere.Packer.dll content --source samples/demo/source --out "$work/content" >/dev/null
}

median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
