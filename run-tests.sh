#!/usr/bin/env bash
# Runs every test of the solution. The window smoke test needs a virtual screen (Xvfb with Mesa); when
# it is missing and we may install packages (root, or sudo without a password), it is installed from
# the distribution's packages first, otherwise the smoke test says what to install.
set -euo pipefail
cd "$(dirname "$0")"

packages_file=tests/Duskwend.Desktop.Tests/apt-packages.txt
if ! command -v xvfb-run >/dev/null 2>&1 && [ -f "$packages_file" ] && command -v apt-get >/dev/null 2>&1; then
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then
    if sudo -n true 2>/dev/null; then sudo_cmd="sudo -n"; else sudo_cmd="none"; fi
  fi
  if [ "$sudo_cmd" != "none" ]; then
    echo "Installing the virtual screen for the window test: $(tr '\n' ' ' < "$packages_file")"
    export DEBIAN_FRONTEND=noninteractive
    $sudo_cmd apt-get update -qq >/dev/null
    # shellcheck disable=SC2046
    $sudo_cmd apt-get install -y -qq --no-install-recommends $(grep -v '^#' "$packages_file") >/dev/null
  else
    echo "xvfb-run is missing and packages cannot be installed here; the window smoke test will fail." >&2
  fi
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
dotnet test Duskwend.slnx --nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One plain closing line over all test projects.
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
