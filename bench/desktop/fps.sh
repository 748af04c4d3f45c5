#!/usr/bin/env bash
# Frames per second of the desktop program on Mesa's software renderer under a virtual 1280x720 screen.
# Usage: bench/desktop/fps.sh [SECONDS] [SCENE...]   (defaults: 10 seconds, the Showcase scene)
# Extra flags for the program go in DUSKWEND_BENCH_FLAGS, e.g. DUSKWEND_BENCH_FLAGS="--no-shadows".
# DUSKWEND_BENCH_ROUNDS=N runs every scene N times in turn and ends with each scene's best and median frame rate:
# on a shared machine whose speed drifts, one run says little.
set -euo pipefail
cd "$(dirname "$0")/../.."

seconds="${1:-10}"
shift || true
scenes=("$@")
if [ ${#scenes[@]} -eq 0 ]; then
  scenes=(Showcase)
fi

if ! command -v xvfb-run >/dev/null; then
  echo "xvfb-run is missing; install: $(tr '\n' ' ' < tests/Duskwend.Desktop.Tests/apt-packages.txt)" >&2
  exit 1
fi

dotnet build -c Release src/Duskwend.Desktop -v quiet -nologo >/dev/null
out=src/Duskwend.Desktop/bin/Release/net10.0
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

rounds="${DUSKWEND_BENCH_ROUNDS:-1}"
results="$data/results"
: > "$results"
for round in $(seq "$rounds"); do
  for scene in "${scenes[@]}"; do
    # shellcheck disable=SC2086
    LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" \
      dotnet "$out/Duskwend.dll" --scene "$scene" --benchmark "$seconds" --width 1280 --height 720 \
        --no-audio --seed 1 --data-dir "$data" ${DUSKWEND_BENCH_FLAGS:-} \
      | grep -E '^(benchmark|BENCHMARK)' | tee -a "$results"
  done
done

if [ "$rounds" -gt 1 ]; then
  for scene in "${scenes[@]}"; do
    grep -E "^BENCHMARK scene=$scene " "$results" | sed -E 's/.* fps=([0-9.]+).*/\1/' | sort -n \
      | awk -v scene="$scene" '{ v[NR] = $1 } END { if (NR) printf "BENCHMARK-ROUNDS scene=%s runs=%d best_fps=%s median_fps=%s\n", scene, NR, v[NR], v[int((NR + 1) / 2)] }'
  done
fi
