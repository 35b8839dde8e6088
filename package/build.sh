#!/usr/bin/env bash
# Builds the release packages into artifacts/ (or the folder given with --out DIR):
#   velotra-linux-x64.tar.gz  the game for 64-bit Linux, self-contained (no .NET needed on the player's
#                             machine) and compiled ahead of time (ReadyToRun), with a desktop entry, the
#                             icon and install.sh, which puts both in the desktop's menu
#   velotra-win-x64.zip       the same game for 64-bit Windows
# Only some of them: package/build.sh linux-x64 (or win-x64).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out="$here/artifacts"
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    linux-x64|win-x64) rids+=("$1"); shift ;;
    *) echo "usage: package/build.sh [--out DIR] [linux-x64] [win-x64]" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)
mkdir -p "$out"

for rid in "${rids[@]}"; do
  stage="$(mktemp -d)"
  trap 'rm -rf "$stage"' EXIT
  echo "Building Velotra for $rid" >&2
  dotnet publish "$here/src/desktop" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$stage/velotra" -nologo -v q >&2
  cp "$here/package/velotra.svg" "$stage/velotra/"
  # The interface's face goes with the game, so it draws its texts on any distribution and on Windows
  # (DejaVu's licence allows that, with its notice beside it).
  for font in /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/dejavu/DejaVuSans.ttf /usr/share/fonts/TTF/DejaVuSans.ttf; do
    if [ -f "$font" ]; then
      mkdir -p "$stage/velotra/fonts"
      cp "$font" "$stage/velotra/fonts/DejaVuSans.ttf"
      for notice in /usr/share/doc/fonts-dejavu-core/copyright /usr/share/licenses/dejavu-fonts/LICENSE /usr/share/doc/dejavu-fonts/LICENSE; do
        [ -f "$notice" ] && cp "$notice" "$stage/velotra/fonts/DejaVu-LICENSE" && break
      done
      break
    fi
  done
  case "$rid" in
    linux-x64)
      cp "$here/package/velotra.desktop" "$here/package/install.sh" "$stage/velotra/"
      chmod +x "$stage/velotra/install.sh" "$stage/velotra/velotra"
      tar -C "$stage" -czf "$out/velotra-$rid.tar.gz.new" velotra
      mv "$out/velotra-$rid.tar.gz.new" "$out/velotra-$rid.tar.gz"
      echo "$out/velotra-$rid.tar.gz"
      ;;
    win-x64)
      # zip through Python's standard library where it is, a tar.gz otherwise (Windows' tar unpacks both).
      if command -v python3 >/dev/null 2>&1; then
        (cd "$stage" && python3 -m zipfile -c "$out/velotra-$rid.zip.new" velotra)
        mv "$out/velotra-$rid.zip.new" "$out/velotra-$rid.zip"
        echo "$out/velotra-$rid.zip"
      else
        tar -C "$stage" -czf "$out/velotra-$rid.tar.gz" velotra
        echo "$out/velotra-$rid.tar.gz"
      fi
      ;;
  esac
  rm -rf "$stage"
  trap - EXIT
done
