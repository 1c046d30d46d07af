#!/usr/bin/env bash
# Makes the release archives a player downloads: for each target one folder holding the game as
# one self-contained executable compiled ahead of time (ReadyToRun), its native libraries (raylib,
# SQLite for the embedded ads backend) and assets/, packed as artifacts/Swarmline-VERSION-TARGET
# (.tar.gz for Linux and macOS, .zip for Windows).
#   bash build/release.sh                  # linux-x64, win-x64 and osx-arm64
#   bash build/release.sh linux-x64        # just these targets
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64)
for rid in "${targets[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-arm64) ;;
    *) echo "release: unknown target '$rid'; the targets are linux-x64, win-x64 and osx-arm64" >&2; exit 2 ;;
  esac
done

version=$(dotnet msbuild src/Swarmline/Swarmline.csproj -nologo -getProperty:Version)
[ -n "$version" ] || { echo "release: no Version in Directory.Build.props" >&2; exit 1; }
mkdir -p artifacts
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for rid in "${targets[@]}"; do
  name="Swarmline-$version-$rid"
  started=$SECONDS
  echo "release: $name: publishing"
  # Symbols inside every assembly, so stack traces in a player's log keep their line numbers.
  dotnet publish src/Swarmline/Swarmline.csproj -c Release -r "$rid" --self-contained -p:SwarmlineRelease=true \
    -p:DebugType=embedded -p:PublishDocumentationFiles=false -o "$work/publish-$rid" -nologo -v q -clp:ErrorsOnly
  stage="$work/$name"
  mkdir -p "$stage"
  exe=Swarmline
  [ "$rid" = win-x64 ] && exe=Swarmline.exe
  cp "$work/publish-$rid/$exe" "$stage/"
  cp -r "$work/publish-$rid/assets" "$stage/"
  # Native libraries are the only files beside the executable; everything managed is inside it.
  natives=0
  for f in "$work/publish-$rid"/*; do
    base=$(basename "$f")
    case "$base" in
      "$exe" | assets) ;;
      # Leftovers of the referenced backend project (it runs inside the game, reading no settings
      # file) and IIS's module.
      Swarmline.AdsBackend.* | Swarmline.AdsBackend | appsettings*.json | aspnetcorev2_inprocess.dll) ;;
      *.so | *.dylib | *.dll) cp "$f" "$stage/"; natives=$((natives + 1)) ;;
      *) echo "release: $name: unexpected file '$base' in the publish output" >&2; exit 1 ;;
    esac
  done
  case "$rid" in
    linux-x64) raylib=libraylib.so ;;
    win-x64) raylib=raylib.dll ;;
    osx-arm64) raylib=libraylib.dylib ;;
  esac
  [ -f "$stage/$raylib" ] || { echo "release: $name: $raylib is missing" >&2; exit 1; }
  if [ "$rid" = linux-x64 ]; then
    cp build/linux/swarmline.desktop build/linux/install-desktop-entry.sh "$stage/"
  fi
  rm -f "artifacts/$name.tar.gz" "artifacts/$name.zip"
  if [ "$rid" = win-x64 ]; then
    archive="artifacts/$name.zip"
    (cd "$work" && zip -qr -9 "$root/$archive" "$name")
  else
    archive="artifacts/$name.tar.gz"
    tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
  fi
  echo "release: $archive: $(du -k "$archive" | cut -f1) KiB packed, $(du -sk "$stage" | cut -f1) KiB unpacked, $natives native libraries, $((SECONDS - started)) s"
done
