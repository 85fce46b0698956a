#!/bin/sh
# Start to first frame of the window, the whole process: "Resonanz.App --screenshot F --frames 1",
# five runs each of the Release build (as dotnet run starts it) and of the published package
# (compiled ahead of time), the median of wall time, CPU time and peak resident memory.
# Needs a display (DISPLAY, e.g. Xvfb) and /usr/bin/time. Usage: bench/startup.sh [RUNS]
set -eu
cd "$(dirname "$0")/.."
runs=${1:-5}
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
dotnet build -c Release src/Resonanz.App --nologo -v quiet >/dev/null
dotnet publish src/Resonanz.App -p:PublishProfile=linux-x64 --nologo -v quiet >/dev/null

measure() {
  name=$1
  shift
  : > "$tmp/runs"
  i=0
  while [ "$i" -lt "$runs" ]; do
    /usr/bin/time -f "%e %U %S %M" -o "$tmp/one" "$@" --screenshot "$tmp/first.png" --frames 1 --data-dir "$tmp/data" >/dev/null 2>&1
    cat "$tmp/one" >> "$tmp/runs"
    i=$((i + 1))
  done
  m=$(( (runs + 1) / 2 ))
  wall=$(awk '{ print $1 }' "$tmp/runs" | sort -n | sed -n "${m}p")
  cpu=$(awk '{ print $2 + $3 }' "$tmp/runs" | sort -n | sed -n "${m}p")
  mem=$(awk '{ print int($4 / 1024) }' "$tmp/runs" | sort -n | sed -n "${m}p")
  printf '%-24s median of %d: %s s wall, %s s CPU, %s MB peak\n' "$name" "$runs" "$wall" "$cpu" "$mem"
}

measure "dotnet (JIT)" dotnet src/Resonanz.App/bin/Release/net10.0/Resonanz.App.dll
measure "published (ReadyToRun)" artifacts/publish/linux-x64/Resonanz.App
