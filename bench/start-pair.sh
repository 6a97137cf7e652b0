#!/usr/bin/env bash
# Times two programs' starts in turn (A B A B ..., after a warm-up pair) under one virtual screen started
# once for all the runs, so no run pays for an X server: from launch to the first frame shown (the line
# "First frame shown" on standard error, which the game and the bare window both write) and from launch to
# exit (`PROGRAM --frames 1`: one frame, then exit). The game gets a fresh data folder each run.
# Prints each side's median, min - max, mean and worst, the A/B ratio pair by pair, and the load average.
# A program is a command line in one word list: "src/Loftrun/bin/Release/net10.0/Loftrun",
# "dotnet path/Loftrun.dll" or "path/BareWindow --no-msaa". A build without the line is timed to its exit only.
# Usage: bench/start-pair.sh PROGRAM_A PROGRAM_B [pairs, default 9] [extra arguments for both...]
set -euo pipefail
[ $# -ge 2 ] || { echo "usage: $0 PROGRAM_A PROGRAM_B [pairs] [arguments...]" >&2; exit 2; }
a="$1"; b="$2"; pairs="${3:-9}"; shift 2; [ $# -gt 0 ] && shift
extra=("$@")
marker="First frame shown"
work="$(mktemp -d)"
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# A display number of our own, free now.
n=$((110 + RANDOM % 80))
while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
[ -e "/tmp/.X11-unix/X$n" ] || { echo "start-pair: Xvfb :$n did not start" >&2; exit 1; }
export DISPLAY=":$n"

now() { local t=$EPOCHREALTIME; echo "${t/[.,]/}"; }

# A fresh folder each run (a first start), or with START_PAIR_DATA=kept one folder per side, kept from the
# warm-up on (a player's later starts: the window opens as the last start found the renderer).
data_folder() {
  if [ "${START_PAIR_DATA:-fresh}" = kept ]; then mkdir -p "$work/kept-$1"; echo "$work/kept-$1"
  else mktemp -d -p "$work"; fi
}

# Prints "FIRST WHOLE" in microseconds since launch; FIRST is -1 when the line never came.
run() {
  local -a cmd; read -ra cmd <<<"$1"
  cmd+=(--frames 1 "${extra[@]}")
  local word
  for word in "${cmd[@]}"; do
    case "${word##*/}" in
      Loftrun|Loftrun.dll) cmd+=(--data-dir "$(data_folder "$2")"); break ;;
    esac
  done
  local t0 first=-1 line fd pid t
  t0=$(now)
  exec {fd}< <(exec "${cmd[@]}" 2>&1 >/dev/null)
  pid=$!
  while IFS= read -r -u "$fd" line; do
    if [ "$first" -lt 0 ] && [[ $line == *"$marker"* ]]; then t=$(now); first=$((t - t0)); fi
  done
  exec {fd}<&-
  wait "$pid" || { echo "start-pair: $1 failed" >&2; exit 1; }
  t=$(now)
  echo "$first $((t - t0))"
}

load_before="$(cut -d' ' -f1-3 /proc/loadavg)"
run "$a" A >/dev/null; run "$b" B >/dev/null   # warm-up: the file cache and the loader
for _ in $(seq "$pairs"); do
  echo "$(run "$a" A) $(run "$b" B)"
done >"$work/times"   # first A, whole A, first B, whole B
load_after="$(cut -d' ' -f1-3 /proc/loadavg)"

summary() {   # microseconds in, one a line
  sort -n | awk -v name="$1" '{ v[NR] = $1; s += $1 } END {
    m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
    printf "  %s: median %.0f ms, %.0f - %.0f, mean %.0f, worst %.0f (%d runs)\n", name, m / 1000, v[1] / 1000, v[NR] / 1000, s / NR / 1000, v[NR] / 1000, NR }'
}
ratios() {
  sort -g | awk '{ v[NR] = $1; s += $1 } END {
    m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
    printf "  A/B pair by pair: median %.2f, %.2f - %.2f, mean %.2f\n", m, v[1], v[NR], s / NR }'
}

echo "A = $a"
echo "B = $b"
echo "$pairs pairs (A B A B ...) after a warm-up pair, one Xvfb on :$n for all, ${START_PAIR_DATA:-fresh} data folders; load average $load_before before, $load_after after"
if awk '$1 < 0 || $3 < 0 { bad = 1 } END { exit !bad }' "$work/times"; then
  awk '$1 < 0 { a = 1 } $3 < 0 { b = 1 } END { printf "Launch to the first frame shown: not timed, %s never wrote \"First frame shown\"\n", a && b ? "A and B" : a ? "A" : "B" }' "$work/times"
else
  echo "Launch to the first frame shown:"
  cut -d' ' -f1 "$work/times" | summary A
  cut -d' ' -f3 "$work/times" | summary B
  awk '{ print $1 / $3 }' "$work/times" | ratios
fi
echo "Launch to exit, one frame:"
cut -d' ' -f2 "$work/times" | summary A
cut -d' ' -f4 "$work/times" | summary B
awk '{ print $2 / $4 }' "$work/times" | ratios
