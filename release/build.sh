#!/usr/bin/env bash
# Makes the downloads of one version into artifacts/: the Linux native build, the Windows and the two macOS
# self-contained builds, each packed with the game's data, its licences, icon and players' README, and their
# SHA256SUMS; then checks the Linux archive as unpacked on a machine without .NET and the Windows one under Wine.
# Archives are reproducible: sorted entries, every time set to SOURCE_DATE_EPOCH (the last commit's time unless
# set), owner 0, no gzip name or time.
# Usage: release/build.sh VERSION [--no-checks]
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

version="${1:-}"
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "usage: release/build.sh VERSION [--no-checks]   (VERSION like 0.2.0 or 0.2.0-beta.1)" >&2
  exit 2
fi
checks=1
[ "${2:-}" = "--no-checks" ] && checks=0

export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct)}"
out="$root/artifacts"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
mkdir -p "$out"

# A fresh Debian machine lacks the zip tools and may lack a C toolchain for the native build.
need=()
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v unzip >/dev/null 2>&1 || need+=(unzip)
command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1 || need+=(clang)
if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "release: installing ${need[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
for cmd in dotnet zip gzip tar sha256sum; do
  command -v "$cmd" >/dev/null 2>&1 || { echo "release: $cmd is needed" >&2; exit 1; }
done
command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1 || { echo "release: the native build needs gcc or clang" >&2; exit 1; }

# The version is the program's own: --version prints it and the analytics and replays carry it.
props=(-c Release -p:Version="$version" -p:IncludeSourceRevisionInInformationalVersion=false -p:ContinuousIntegrationBuild=true)

publish() { # rid folder [extra properties...]
  local rid="$1" dir="$2"
  shift 2
  echo "release: publishing $rid"
  dotnet publish src/Loftrun -r "$rid" "${props[@]}" "$@" -o "$dir" >"$stage/publish-$rid.log" 2>&1 \
    || { tail -40 "$stage/publish-$rid.log"; echo "release: the $rid publish failed" >&2; exit 1; }
  # Debug symbols and API documentation are for developers, not players.
  find "$dir" -maxdepth 1 \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' \) -delete
}

# What every download carries beside the program.
extras() { # folder system
  local dir="$1" system="$2"
  cp THIRD-PARTY-NOTICES.md "$dir/"
  local licence
  for licence in LICENSE LICENSE.md LICENSE.txt COPYING; do
    [ -f "$licence" ] && cp "$licence" "$dir/"
  done
  # The .NET runtime is inside every build (compiled in, or beside the program): its licence and notices.
  local dotnet_root
  dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
  mkdir -p "$dir/licenses"
  cp "$dotnet_root/LICENSE.txt" "$dir/licenses/dotnet-LICENSE.txt"
  cp "$dotnet_root/ThirdPartyNotices.txt" "$dir/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  cp assets/fonts/OFL.txt "$dir/licenses/Comfortaa-OFL.txt"
  cp release/licenses/* "$dir/licenses/"
  chmod a-x "$dir"/licenses/*
  sed -e "s/@VERSION@/$version/g" release/README-players.md | awk -v os="$system" '
    /^<!-- only [a-z]+ -->$/ { keep = ($3 == os); next }
    /^<!-- all -->$/ { keep = 1; next }
    BEGIN { keep = 1 }
    keep' >"$dir/README.md"
}

name="loftrun-$version"
[ -n "$(find . -maxdepth 1 \( -name LICENSE -o -name 'LICENSE.*' -o -name COPYING \) -print -quit)" ] \
  || echo "release: warning: the repository has no LICENSE file, so the downloads carry none" >&2

# Linux: the one native program.
linux="$stage/linux-x64/$name-linux-x64"
publish linux-x64 "$linux" -p:PublishAot=true
if grep -E 'warning (IL|CS)[0-9]+' "$stage/publish-linux-x64.log" | sort -u | grep .; then
  echo "release: the native publish gave the warnings above" >&2
  exit 1
fi
printed="$("$linux/Loftrun" --version)"
[ "$printed" = "Loftrun $version" ] || { echo "release: the program says '$printed', not 'Loftrun $version'" >&2; exit 1; }
extras "$linux" linux
mkdir -p "$linux/icons"
cp release/icons/loftrun-*.png "$linux/icons/"
cp release/linux/loftrun.desktop "$linux/"

# Windows: self-contained (a native Windows build is made on Windows only); the .ico is in the program.
win="$stage/win-x64/$name-win-x64"
publish win-x64 "$win" --self-contained
extras "$win" windows

# macOS: a self-contained, unsigned app.
for rid in osx-arm64 osx-x64; do
  top="$stage/$rid/$name-$rid"
  app="$top/Loftrun.app/Contents"
  publish "$rid" "$app/MacOS" --self-contained
  mkdir -p "$app/Resources"
  cp release/icons/loftrun.icns "$app/Resources/"
  sed -e "s/@VERSION@/$version/g" release/macos/Info.plist >"$app/Info.plist"
  extras "$top" macos
done

# Same inputs, same bytes: fixed times, owners, modes and order.
normalise() { # folder
  find "$1" -exec env TZ=UTC touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  chmod -R u+rwX,go+rX,go-w "$1"
}
pack_tar() { # rid
  local rid="$1" file="$out/$name-$1.tar.gz"
  normalise "$stage/$rid/$name-$rid"
  tar --sort=name --mtime="@$SOURCE_DATE_EPOCH" --owner=0 --group=0 --numeric-owner --format=gnu \
    -C "$stage/$rid" -cf - "$name-$rid" | gzip -n -9 >"$file"
}
pack_zip() { # rid
  local rid="$1" file="$out/$name-$1.zip"
  normalise "$stage/$rid/$name-$rid"
  rm -f "$file"
  (cd "$stage/$rid" && find "$name-$rid" -print | LC_ALL=C sort | TZ=UTC zip -X -D -q -9 "$file" -@)
}
rm -f "$out/$name"-*.tar.gz "$out/$name"-*.zip "$out/SHA256SUMS"
pack_tar linux-x64
pack_zip win-x64
pack_tar osx-arm64
pack_tar osx-x64
(cd "$out" && sha256sum "$name-linux-x64.tar.gz" "$name-win-x64.zip" "$name-osx-arm64.tar.gz" "$name-osx-x64.tar.gz" >SHA256SUMS)
(cd "$out" && sha256sum -c SHA256SUMS)
ls -l "$out/$name"-* "$out/SHA256SUMS"

if [ "$checks" = 1 ]; then
  bash release/check-linux.sh "$out/$name-linux-x64.tar.gz"
  bash release/check-windows.sh "$out/$name-win-x64.zip" "$out/$name-linux-x64.tar.gz"
fi
