#!/usr/bin/env bash
# Times two programs from their start to their exit, in turn (A B A B ...), each under its own virtual
# screen and with a fresh data folder for the game: `xvfb-run -a PROGRAM --frames 1` draws one frame.
# Prints each side's median, min – max, mean and worst, and the A/B ratio pair by pair.
# Usage: bench/start-pair.sh PROGRAM_A PROGRAM_B [pairs, default 7] [extra arguments for both...]
set -euo pipefail
a="$1"; b="$2"; pairs="${3:-7}"; shift 2; [ $# -gt 0 ] && shift
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

run() {
  local program="$1"; shift
  local data; data="$(mktemp -d -p "$work")"
  local args=(--frames 1 "$@")
  # The game keeps its progress in a data folder; the bare window takes no such option.
  [ "$(basename "$program")" = Loftrun ] && args+=(--data-dir "$data")
  local t0 t1
  t0=$(date +%s%N)
  xvfb-run -a "$program" "${args[@]}" >/dev/null 2>&1 || { echo "start-pair: $program failed" >&2; exit 1; }
  t1=$(date +%s%N)
  echo $(( (t1 - t0) / 1000 ))
}

run "$a" "$@" >/dev/null; run "$b" "$@" >/dev/null   # warm-up: the file cache and the loader
for _ in $(seq "$pairs"); do
  ta=$(run "$a" "$@"); tb=$(run "$b" "$@")
  echo "$ta $tb"
done >"$work/times"

summary() {
  sort -n | awk -v name="$1" '{ v[NR] = $1; s += $1 } END {
    m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
    printf "%s: median %.0f ms, %.0f – %.0f, mean %.0f, worst %.0f (%d runs)\n", name, m / 1000, v[1] / 1000, v[NR] / 1000, s / NR / 1000, v[NR] / 1000, NR }'
}
cut -d' ' -f1 "$work/times" | summary "A $a"
cut -d' ' -f2 "$work/times" | summary "B $b"
awk '{ print $1 / $2 }' "$work/times" | sort -g | awk '{ v[NR] = $1; s += $1 } END {
  m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
  printf "A/B pair by pair: median %.2f, %.2f – %.2f, mean %.2f\n", m, v[1], v[NR], s / NR }'
