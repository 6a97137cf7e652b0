#!/usr/bin/env bash
# Checks the Windows download under Wine, from a machine without it: installs Debian's wine (apt-get), plays three
# levels of each course headless and compares the reports with the Linux download's, then opens the window under
# a virtual screen and keeps a shot of the start screen in artifacts/checks/.
# Usage: release/check-windows.sh artifacts/loftrun-VERSION-win-x64.zip artifacts/loftrun-VERSION-linux-x64.tar.gz
set -euo pipefail
cd "$(dirname "$0")/.."
zip="$(readlink -f "${1:?usage: release/check-windows.sh WIN.zip LINUX.tar.gz}")"
linux="$(readlink -f "${2:?usage: release/check-windows.sh WIN.zip LINUX.tar.gz}")"
work="$(mktemp -d)"
xvfb=""
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
  WINEPREFIX="$work/prefix" wineserver -k 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "check-windows: $*" >&2; exit 1; }

if ! command -v wine >/dev/null 2>&1; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  start=$(date +%s)
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends wine wine64 xvfb xauth unzip >/dev/null
  echo "check-windows: installed wine in $(( $(date +%s) - start )) s"
fi
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
start=$(date +%s)
wine wineboot --init >"$work/wineboot.log" 2>&1 && wineserver -w || { cat "$work/wineboot.log"; fail "wineboot failed"; }
echo "check-windows: $(wine --version), a fresh prefix in $(( $(date +%s) - start )) s"

mkdir "$work/win" "$work/linux"
unzip -q "$zip" -d "$work/win"
tar -xzf "$linux" -C "$work/linux"
exe="$(find "$work/win" -mindepth 2 -maxdepth 2 -name Loftrun.exe)"
native="$(find "$work/linux" -mindepth 2 -maxdepth 2 -name Loftrun -type f)"
[ -n "$exe" ] || fail "no Loftrun.exe at the zip's top folder"
winpath() { echo "Z:${1//\//\\}"; }

version="$(wine "$exe" --version | tr -d '\r')"
[ "$version" = "$("$native" --version)" ] || fail "the Windows build says '$version', the Linux one '$("$native" --version)'"
echo "check-windows: $version"

mkdir -p artifacts/checks
for course in balloons gates; do
  args=(--headless --autoplay --plays 3 --seed 1 --course "$course" --report -)
  mkdir "$work/linux-$course" "$work/win-$course"
  "$native" "${args[@]}" --data-dir "$work/linux-$course" >"$work/linux-$course.json" 2>"$work/linux-$course.log"
  wine "$exe" "${args[@]}" --data-dir "$(winpath "$work/win-$course")" >"$work/win-$course.raw" 2>"$work/win-$course.log" \
    || fail "the $course course's headless run failed under Wine"
  # Windows ends the report's lines with CR LF; the report is otherwise the same, byte for byte.
  tr -d '\r' <"$work/win-$course.raw" >"$work/win-$course.json"
  cmp -s "$work/linux-$course.json" "$work/win-$course.json" \
    || { diff "$work/linux-$course.json" "$work/win-$course.json" | head -40; fail "the $course report differs (< Linux, > Windows)"; }
  grep -q '"plays_finished": 3,' "$work/win-$course.json" || fail "the $course report has not 3 finished plays"
  [ -s "$work/win-$course/prefs.json" ] || fail "no progress stored in the data folder"
  cp "$work/win-$course.json" "artifacts/checks/windows-$course.json"
  echo "check-windows: $course: 3 plays under Wine, the same report as the Linux build ($(wc -c <"$work/win-$course.json") bytes)"
done

# Without --data-dir the progress goes to %LOCALAPPDATA%\loftrun.
wine "$exe" --headless --autoplay --plays 1 --seed 1 >/dev/null
local_app_data="$(find "$WINEPREFIX/drive_c/users" -maxdepth 4 -type d -path '*/AppData/Local/loftrun' | head -1)"
[ -n "$local_app_data" ] && [ -s "$local_app_data/prefs.json" ] || fail "no progress stored in %LOCALAPPDATA%\\loftrun"
echo "check-windows: without --data-dir the progress is in %LOCALAPPDATA%\\loftrun"

for n in 111 112 113 114 115 116 117 118 119; do
  [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
done
[ -n "${display:-}" ] || fail "no free display in :111-:119"
Xvfb "$display" -screen 0 1280x1024x24 >"$work/xvfb.log" 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
mkdir "$work/window"
# Wine's desktop process, started by the headless runs, knows no display: let it end so the window's own has one.
wineserver -w
DISPLAY="$display" wine "$exe" --frames 120 --screenshot "$(winpath "$work/start.png")" --data-dir "$(winpath "$work/window")" \
  >"$work/window.log" 2>&1 || { cat "$work/window.log"; fail "the window failed under Wine"; }
size=$(wc -c <"$work/start.png" 2>/dev/null || echo 0)
[ "$size" -ge 50000 ] || { cat "$work/window.log"; fail "the window's frame 120 is missing or nearly empty ($size bytes)"; }
cp "$work/start.png" artifacts/checks/windows-start.png
echo "check-windows: the window opened under Wine and drew the start screen ($(sed -n 's/.*\(Renderer .*\), multisampling.*/\1/p' "$work/window.log" | head -1); artifacts/checks/windows-start.png, $size bytes)"
