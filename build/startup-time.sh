#!/usr/bin/env bash
# Times start-up to the first level frame of Swarmline executables, started as a player does (in a
# window, with the embedded ads backend): from starting the process to the trace line of the first
# level scene, which is drawn in that same frame. Needs a display (run under xvfb-run).
#   bash build/startup-time.sh RUNS EXECUTABLE:MODE...
# MODE cold: a new data folder for every start (a first start); warm: one data folder per
# executable kept across its starts, after one untimed start (a later start). The
# executables take turns, so a busy machine slows them alike. Prints each one's median and times
# in milliseconds.
#   bash build/release.sh linux-x64 && tar -C /tmp -xzf artifacts/Swarmline-*-linux-x64.tar.gz
#   xvfb-run -a bash build/startup-time.sh 15 /tmp/Swarmline-*-linux-x64/Swarmline:cold /tmp/Swarmline-*-linux-x64/Swarmline:warm
set -euo pipefail
runs=${1:?usage: startup-time.sh RUNS EXECUTABLE:MODE...}
shift
[ $# -gt 0 ] || { echo "usage: startup-time.sh RUNS EXECUTABLE:MODE..." >&2; exit 2; }
[ -n "${DISPLAY:-}" ] || { echo "startup-time: no DISPLAY; run it under xvfb-run" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

start_once() { # EXECUTABLE DATA_FOLDER -> milliseconds
  local fifo t0 t1 pid
  fifo="$work/trace.fifo"
  rm -f "$fifo" && mkfifo "$fifo"
  t0=$(date +%s%N)
  # Builds that kept their profile in the user's cache folder keep it here instead.
  XDG_CACHE_HOME="$work/xdg-cache" "$1" --data-dir "$2" --trace "$fifo" >/dev/null 2>&1 &
  pid=$!
  if ! grep -q -m1 '"type":"scene","name":"Level_' <"$fifo"; then
    echo "startup-time: $1 showed no level" >&2
    kill "$pid" 2>/dev/null || true
    exit 1
  fi
  t1=$(date +%s%N)
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo $(((t1 - t0) / 1000000))
}

specs=("$@")
declare -A times
for i in "${!specs[@]}"; do
  exe=$(realpath "${specs[$i]%:*}")
  mode=${specs[$i]##*:}
  case "$mode" in cold | warm) ;; *) echo "startup-time: mode '$mode' is neither cold nor warm" >&2; exit 2 ;; esac
  mkdir -p "$work/data-$i"
  [ "$mode" = warm ] && start_once "$exe" "$work/data-$i" >/dev/null
  times[$i]=""
done
for _ in $(seq "$runs"); do
  for i in "${!specs[@]}"; do
    exe=$(realpath "${specs[$i]%:*}")
    data="$work/data-$i"
    [ "${specs[$i]##*:}" = cold ] && data=$(mktemp -d "$work/cold.XXXX")
    times[$i]+="$(start_once "$exe" "$data") "
  done
done
for i in "${!specs[@]}"; do
  sorted=$(printf '%s\n' ${times[$i]} | sort -n)
  median=$(echo "$sorted" | sed -n "$(((runs + 1) / 2))p")
  echo "startup-time: ${specs[$i]}: median $median ms of ${times[$i]% }"
done
