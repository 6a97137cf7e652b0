#!/usr/bin/env bash
# Checks the Linux download as a player gets it: unpacked into an empty folder and run with no .NET in the path,
# it plays three levels of each course headless with the same report as `dotnet run` of this checkout, keeps its
# progress in the XDG data folder, and opens its window under a virtual screen (the start screen's shot is kept
# in artifacts/checks/).
# Usage: release/check-linux.sh artifacts/loftrun-VERSION-linux-x64.tar.gz
set -euo pipefail
cd "$(dirname "$0")/.."
archive="$(readlink -f "${1:?usage: release/check-linux.sh ARCHIVE.tar.gz}")"
work="$(mktemp -d)"
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "check-linux: $*" >&2; exit 1; }

# What a desktop has and a bare machine lacks: the virtual screen, software OpenGL and the X client libraries.
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
for lib in libGL.so.1:libgl1 libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 libXi.so.6:libxi6 libXcursor.so.1:libxcursor1 libXinerama.so.1:libxinerama1; do
  ldconfig -p 2>/dev/null | grep -q "${lib%%:*}" || need+=("${lib#*:}")
done
if command -v dpkg >/dev/null 2>&1; then
  dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
  dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
fi
if [ ${#need[@]} -gt 0 ]; then
  echo "check-linux: installing ${need[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

mkdir "$work/unpacked" "$work/home" "$work/xdg"
tar -xzf "$archive" -C "$work/unpacked"
program="$(find "$work/unpacked" -mindepth 2 -maxdepth 2 -name Loftrun -type f)"
[ -x "$program" ] || fail "no Loftrun program at the archive's top folder"

# As on a player's machine: nothing of .NET reachable, a home and data folder of its own.
player() {
  env -i HOME="$work/home" XDG_DATA_HOME="$work/xdg" PATH=/nonexistent DOTNET_ROOT=/nonexistent ${DISPLAY:+DISPLAY=$DISPLAY} "$program" "$@"
}
! env -i PATH=/nonexistent sh -c 'command -v dotnet' >/dev/null 2>&1 || fail "dotnet is still in the path"
version="$(player --version)"
echo "check-linux: $version"

mkdir -p artifacts/checks
for course in balloons gates; do
  args=(--headless --autoplay --plays 3 --seed 1 --course "$course" --report -)
  mkdir "$work/ref-$course"
  dotnet run --project src/Loftrun -c Release -- "${args[@]}" --data-dir "$work/ref-$course" >"$work/ref-$course.json" 2>"$work/ref-$course.log"
  rm -rf "$work/xdg/loftrun"
  player "${args[@]}" >"$work/archive-$course.json" 2>"$work/archive-$course.log" || fail "the $course course's headless run failed"
  cmp -s "$work/ref-$course.json" "$work/archive-$course.json" \
    || { diff "$work/ref-$course.json" "$work/archive-$course.json" | head -40; fail "the $course report differs from dotnet run's (< dotnet run, > archive)"; }
  grep -q '"plays_finished": 3,' "$work/archive-$course.json" || fail "the $course report has not 3 finished plays"
  [ -s "$work/xdg/loftrun/prefs.json" ] || fail "no progress stored in \$XDG_DATA_HOME/loftrun"
  cp "$work/archive-$course.json" "artifacts/checks/linux-$course.json"
  echo "check-linux: $course: 3 plays, the same report as dotnet run ($(wc -c <"$work/archive-$course.json") bytes), progress in \$XDG_DATA_HOME/loftrun"
done

# Without XDG_DATA_HOME the progress goes to ~/.local/share/loftrun.
env -i HOME="$work/home" PATH=/nonexistent "$program" --headless --autoplay --plays 1 --seed 1 >/dev/null
[ -s "$work/home/.local/share/loftrun/prefs.json" ] || fail "no progress stored in ~/.local/share/loftrun"
echo "check-linux: without XDG_DATA_HOME the progress is in ~/.local/share/loftrun"

# The window, on a free virtual screen of our own.
for n in 111 112 113 114 115 116 117 118 119; do
  [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
done
[ -n "${display:-}" ] || fail "no free display in :111-:119"
Xvfb "$display" -screen 0 1280x1024x24 >"$work/xvfb.log" 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
DISPLAY="$display" player --frames 120 --screenshot "$work/start.png" >"$work/window.log" 2>&1 \
  || { cat "$work/window.log"; fail "the window failed"; }
size=$(wc -c <"$work/start.png" 2>/dev/null || echo 0)
# An empty or unlit frame packs into a few kilobytes; the course, the runner and the interface do not.
[ "$size" -ge 50000 ] || { cat "$work/window.log"; fail "the window's frame 120 is missing or nearly empty ($size bytes)"; }
cp "$work/start.png" artifacts/checks/linux-start.png
echo "check-linux: the window opened and drew the start screen (artifacts/checks/linux-start.png, $size bytes)"
