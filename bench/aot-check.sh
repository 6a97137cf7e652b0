#!/usr/bin/env bash
# Publishes the NativeAOT build and checks that it plays like `dotnet run`: the publish gives no trim or
# AOT warning, three headless plays of the automatic player give the same report, byte for byte, and
# (where xvfb-run is at hand) the window opens, finds Raylib's library beside the program and draws.
# Usage: bench/aot-check.sh [output folder, default artifacts/linux-x64-aot]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-artifacts/linux-x64-aot}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet publish src/Loftrun -c Release -r linux-x64 -p:PublishAot=true -o "$out" >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log"; echo "aot-check: the publish failed"; exit 1; }
if grep -E 'warning (IL|CS)[0-9]+' "$work/publish.log" | sort -u | grep .; then
  echo "aot-check: the publish gave the warnings above"
  exit 1
fi

args=(--headless --autoplay --plays 3 --seed 1 --report -)
mkdir "$work/aot" "$work/jit"
"$out/Loftrun" "${args[@]}" --data-dir "$work/aot" >"$work/aot.json"
dotnet run --project src/Loftrun -c Release -- "${args[@]}" --data-dir "$work/jit" >"$work/jit.json"
if ! cmp -s "$work/aot.json" "$work/jit.json"; then
  diff "$work/jit.json" "$work/aot.json" | head -40
  echo "aot-check: the native build's report differs from dotnet run's (above: < dotnet run, > native)"
  exit 1
fi
# Two builds that both failed to play would agree too.
grep -q '"plays_finished": 3,' "$work/aot.json" || { echo "aot-check: the report has not 3 finished plays"; exit 1; }
echo "aot-check: no warnings; the native build's report of 3 plays is the same as dotnet run's ($(wc -c <"$work/aot.json") bytes)"

if command -v xvfb-run >/dev/null 2>&1; then
  mkdir "$work/window"
  xvfb-run -a -s "-screen 0 540x960x24" "$out/Loftrun" --autoplay --frames 300 --data-dir "$work/window" \
    --screenshot "$work/shot.png" >"$work/window.log" 2>&1 || { cat "$work/window.log"; echo "aot-check: the window failed"; exit 1; }
  # An empty or unlit frame packs into a few kilobytes; the course, the runner and the interface do not.
  size=$(wc -c <"$work/shot.png" 2>/dev/null || echo 0)
  if [ "$size" -lt 50000 ]; then
    cat "$work/window.log"
    echo "aot-check: the window's frame 300 is missing or nearly empty ($size bytes)"
    exit 1
  fi
  echo "aot-check: the native window played 300 frames and drew them (frame 300: $size bytes of PNG)"
fi
