#!/usr/bin/env bash
# The player's build: the game for linux-x64 and win-x64, self-contained (no .NET needed where it runs)
# and compiled ahead of time (ReadyToRun), with its content folder beside the program.
# Usage, from anywhere:  tools/publish.sh [RID...]      (default: linux-x64 win-x64)
# Output: artifacts/publish/RID/ (run ./Duskwend there, or Duskwend.exe on Windows).
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then rids=(linux-x64 win-x64); fi
for rid in "${rids[@]}"; do
  out=artifacts/publish/$rid
  rm -rf "$out"
  dotnet publish src/Duskwend.Desktop -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
    -o "$out" --nologo -v quiet
  echo "$rid: $out"
done
