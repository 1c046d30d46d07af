#!/usr/bin/env bash
# CI's check of the release archives: builds all three, unpacks the Linux one into an empty folder
# and runs it there as a player would, with a clean environment (no SDK on the path, a fresh home),
# headless through a level and in a window under Xvfb for a screenshot, and checks what it reports.
# The Windows and macOS archives are built and their contents checked, not run. Prints one line per
# check and ends with "release: N passed, N failed"; exits non-zero when a check failed.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
passed=0
failed=0
check() { # NAME CONDITION...
  local name=$1
  shift
  if "$@"; then
    passed=$((passed + 1))
    echo "release check passed: $name"
  else
    failed=$((failed + 1))
    echo "release check FAILED: $name"
  fi
}
finish() {
  echo "release: ${passed} passed, ${failed} failed"
  [ "$failed" -eq 0 ]
  exit $?
}

started=$SECONDS
version=$(dotnet msbuild src/Swarmline/Swarmline.csproj -nologo -getProperty:Version)
if ! bash build/release.sh linux-x64 win-x64 osx-arm64; then
  check "build/release.sh builds all three archives" false
  finish
fi
echo "release: archives built in $((SECONDS - started)) s"
linux="artifacts/Swarmline-$version-linux-x64.tar.gz"
windows="artifacts/Swarmline-$version-win-x64.zip"
mac="artifacts/Swarmline-$version-osx-arm64.tar.gz"
for a in "$linux" "$windows" "$mac"; do
  check "$a exists" test -s "$a"
done
listing() { case "$1" in *.zip) unzip -Z1 "$1" ;; *) tar -tzf "$1" ;; esac; }
has() { listing "$1" | grep -qx "$2"; }
check "the Windows archive holds Swarmline.exe, raylib.dll and the assets" \
  bash -c "$(declare -f listing has); has '$windows' 'Swarmline-$version-win-x64/Swarmline.exe' && has '$windows' 'Swarmline-$version-win-x64/raylib.dll' && has '$windows' 'Swarmline-$version-win-x64/assets/levels/Level_1.json'"
check "the macOS archive holds Swarmline, libraylib.dylib and the assets" \
  bash -c "$(declare -f listing has); has '$mac' 'Swarmline-$version-osx-arm64/Swarmline' && has '$mac' 'Swarmline-$version-osx-arm64/libraylib.dylib' && has '$mac' 'Swarmline-$version-osx-arm64/assets/levels/Level_1.json'"

play=$(mktemp -d)
trap 'rm -rf "$play"' EXIT
tar -C "$play" -xzf "$linux"
game="$play/Swarmline-$version-linux-x64"
check "the Linux archive holds the executable, libraylib.so, the desktop entry and the icon" \
  test -x "$game/Swarmline" -a -f "$game/libraylib.so" -a -f "$game/swarmline.desktop" -a -f "$game/assets/icon/swarmline.png"
mkdir -p "$play/home"
nosdk="$play/empty-path"
mkdir -p "$nosdk"
alsa="$play/alsa.conf"
printf 'pcm.!default { type null }\nctl.!default { type null }\n' >"$alsa"

# summary FILE KEY -> the value of KEY in the last line of FILE, the run's JSON summary.
summary() { tail -n 1 "$1" | python3 -c "import json,sys; v=json.load(sys.stdin).get('$2'); print('' if v is None else v)"; }

(cd "$game" && env -i HOME="$play/home" PATH="$nosdk" ./Swarmline --version) >"$play/version.out" 2>&1
check "--version prints $version" grep -q "^Swarmline $version" "$play/version.out"

# Headless through the first level with the embedded ads backend (ASP.NET Core and SQLite inside).
(cd "$game" && env -i HOME="$play/home" PATH="$nosdk" ./Swarmline --headless --autoplay --seed 1 \
  --frames 3600 --data-dir "$play/data-headless") >"$play/headless.out" 2>"$play/headless.err"
rc=$?
check "the headless run ends with code 0" test "$rc" -eq 0
check "the headless run wins a level" test "$(summary "$play/headless.out" wins)" -ge 1 2>/dev/null
check "the headless summary names version $version" test "$(summary "$play/headless.out" version)" = "$version"
check "the log's first line names the version" grep -q "Swarmline $version" "$play/data-headless/logs/swarmline.log"
check "the embedded backend recorded the run's paid impressions" python3 - "$play/data-headless/backend.db" <<'PY'
import sqlite3, sys
rows = sqlite3.connect(sys.argv[1]).execute("select count(*) from revenue_records").fetchone()[0]
assert rows >= 1, rows
PY

# In a window under Xvfb, for a screenshot; the process must map nothing of an installed .NET.
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  cd "$1" && env -i DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" HOME="$2/home" PATH="$3" ALSA_CONFIG_PATH="$4" \
    ./Swarmline --autoplay --seed 1 --frames 600 --data-dir "$2/data-window" --screenshot "4:$2/shot.png" \
    >"$2/window.out" 2>"$2/window.err" &
  pid=$!
  sleep 3
  grep -c "/usr/share/dotnet\|/usr/lib/dotnet" "/proc/$pid/maps" >"$2/sdk-maps.txt" 2>/dev/null || true
  # Only the width and height: asked for more, xprop prints the picture, or nothing without a terminal.
  xprop -name Swarmline -len 8 _NET_WM_ICON >"$2/icon.txt" 2>&1 || true
  wait "$pid"
  echo $? >"$2/window.rc"
' _ "$game" "$play" "$nosdk" "$alsa"
check "the window run ends with code 0" test "$(cat "$play/window.rc" 2>/dev/null)" = 0
check "the window run maps no file of an installed .NET" test "$(cat "$play/sdk-maps.txt" 2>/dev/null)" = 0
check "the window carries the 256 px icon" grep -q "Icon (256 x 256)" "$play/icon.txt"
check "the window run reached a level" bash -c "tail -n 1 '$play/window.out' | grep -q '\"scene\":\"Level_'"
check "the screenshot is a PNG of the whole window" python3 - "$play/shot.png" <<'PY'
import struct, sys
data = open(sys.argv[1], "rb").read()
assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
w, h = struct.unpack(">II", data[16:24])
assert (w, h) == (540, 960), (w, h)
assert len(data) > 20000, "nearly empty: %d bytes" % len(data)
PY
check "nothing was written to the home folder" test -z "$(find "$play/home" -mindepth 1 -not -path "$play/home/.config" -not -path "$play/home/.config/pulse*" | head -1)"
if [ "$failed" -gt 0 ]; then
  for f in headless.err window.err; do
    echo "--- $f (last lines)"
    tail -n 20 "$play/$f" 2>/dev/null
  done
fi
echo "release: checks took $((SECONDS - started)) s in all"
finish
