#!/usr/bin/env bash
# Start-up time: from launching the program to its first frame in the main menu, under a virtual screen.
# Usage: bench/desktop/startup.sh [RUNS]   (default 5). Each run starts cold on a fresh data folder of a
# returning player (so the menu stays up), runs 2 frames and reads the program's own "First frame shown"
# log line; prints every run and the median. The budget is 2 s.
set -euo pipefail
cd "$(dirname "$0")/../.."

runs="${1:-5}"
if ! command -v xvfb-run >/dev/null; then
  echo "xvfb-run is missing; install: $(tr '\n' ' ' < tests/Duskwend.Desktop.Tests/apt-packages.txt)" >&2
  exit 1
fi

dotnet build -c Release src/Duskwend.Desktop -v quiet -nologo >/dev/null
out=src/Duskwend.Desktop/bin/Release/net10.0
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

times=()
for run in $(seq "$runs"); do
  data="$work/data-$run"
  mkdir -p "$data"
  printf '{\n  "FIRST_TIME": {\n    "type": "int",\n    "value": 1\n  }\n}\n' > "$data/preferences.json"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$out/Duskwend.dll" --frames 2 --no-audio --data-dir "$data" > "$work/log-$run" 2>&1
  ms=$(grep -o 'First frame shown [0-9]* ms' "$work/log-$run" | grep -o '[0-9]*' || true)
  if [ -z "$ms" ]; then
    echo "run $run: no first frame (see below)" >&2
    tail -5 "$work/log-$run" >&2
    exit 1
  fi
  echo "run $run: ${ms} ms"
  times+=("$ms")
done

median=$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
echo "median: ${median} ms (budget 2000 ms)"
