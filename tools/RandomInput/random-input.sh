#!/usr/bin/env bash
# Drives the desktop window with random input (clicks, drags, Ctrl+drags, wheel, keys) under Xvfb for a while and
# records every time the app dies: its exit code or signal, the last actions, the end of its log, and for a native
# crash the runtime's crash report (native stack) and dump. An app that ends on its own (back to the host) is started
# again. Several workers run side by side, each with its own seed, display and folders.
#
#   tools/RandomInput/random-input.sh [--minutes N] [--workers K] [--seed S] [--rate R] [--out DIR] [--app DLL]
#                                     [-- APP ARGS...]
#
# Needs xvfb, xdotool and a Release build of src/Zorbe.Desktop (or --app: a copy of one, so that building again does
# not change the app under a long run). Ends with one summary line per worker and exit code 1
# if anything crashed. Re-running a seed replays the same action list (timing, and so the app's state, may differ).
set -uo pipefail

minutes=10
workers=1
seed=$(( $(date +%s) % 100000 ))
rate=5
out=""
app_args=()
app=""
while [ $# -gt 0 ]; do
  case "$1" in
    --minutes) minutes=$2; shift 2 ;;
    --workers) workers=$2; shift 2 ;;
    --seed) seed=$2; shift 2 ;;
    --rate) rate=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --app) app=$2; shift 2 ;;
    --) shift; app_args=("$@"); break ;;
    -h|--help) sed -n '2,12p' "$0"; exit 0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

repo=$(cd "$(dirname "$0")/../.." && pwd)
app=${app:-$repo/src/Zorbe.Desktop/bin/Release/net10.0/Zorbe.Desktop.dll}
[ -f "$app" ] || { echo "build first: dotnet build Zorbe.slnx -c Release (missing $app)" >&2; exit 2; }
for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "missing $tool (apt-get install xvfb xdotool)" >&2; exit 2; }
done
out=${out:-/tmp/zorbe-random-input-$seed}
mkdir -p "$out"
interval=$(awk -v r="$rate" 'BEGIN { printf "%d", 1000000 / r }') # microseconds from one action to the next

# One worker: its own X display, app folders and action list.
worker() {
  local wseed=$1 dir="$out/worker-$1"
  mkdir -p "$dir/cache" "$dir/config" "$dir/data" "$dir/crashes"
  RANDOM=$wseed
  local actions="$dir/actions.log" crashes=0 starts=0 count=0
  : >"$actions"

  local xvfb=""
  start_display

  local deadline=$(( $(date +%s) + minutes * 60 ))
  local pid="" wid="" w=540 h=960 X=0 Y=0
  while [ "$(date +%s)" -lt "$deadline" ]; do
    # Something else on the machine may end our X server; the app cannot live without it, so both start again.
    if ! kill -0 "$xvfb" 2>/dev/null; then
      echo "$(date +%T.%N | cut -c1-12) display $DISPLAY lost, starting another" >>"$actions"
      [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null
      pid=""
      start_display
      continue
    fi
    if [ -z "$pid" ]; then
      starts=$((starts + 1))
      rm -f "$dir"/crash.*
      DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpType=1 DOTNET_EnableCrashReport=1 \
        DOTNET_DbgMiniDumpName="$dir/crash.%p.dmp" \
        dotnet "$app" --cache-dir "$dir/cache" --config-dir "$dir/config" --data-dir "$dir/data" "${app_args[@]}" \
        >"$dir/app.log" 2>&1 &
      pid=$!
      echo "$(date +%T.%N | cut -c1-12) start $starts pid $pid" >>"$actions"
      wid=""
      for _ in $(seq 100); do
        # The app runs as a child of its crash watcher, so the window is found by its title on our own display.
        wid=$(xdotool search --name "^Zorbe$" 2>/dev/null | head -1)
        [ -n "$wid" ] && break
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.1
      done
      # Moves are in screen pixels, so that drags can leave the window; the window sits clear of the screen's edges.
      if [ -n "$wid" ]; then
        xdotool windowmove --sync "$wid" 300 30 2>/dev/null
        eval "$(xdotool getwindowgeometry --shell "$wid" | grep -E '^(X|Y)=')"
        xdotool windowfocus "$wid" 2>/dev/null
      fi
    fi

    if ! kill -0 "$pid" 2>/dev/null; then
      wait "$pid"
      local rc=$?
      if [ "$rc" -eq 0 ]; then
        echo "$(date +%T.%N | cut -c1-12) app ended by itself" >>"$actions"
      else
        crashes=$((crashes + 1))
        local c="$dir/crashes/$crashes"
        mkdir -p "$c"
        local what="exit code $rc"
        [ "$rc" -gt 128 ] && what="signal $((rc - 128)) ($(kill -l $((rc - 128)) 2>/dev/null))"
        {
          echo "worker seed $wseed, start $starts, action $count, $what"
          echo "--- last actions"
          tail -n 25 "$actions"
        } >"$c/summary.txt"
        cp "$dir/app.log" "$c/app.log"
        mv "$dir"/crash.* "$c/" 2>/dev/null
        echo "$(date +%T.%N | cut -c1-12) CRASH $what, see $c" >>"$actions"
        echo "worker $wseed: crash $crashes: $what (see $c)" >&2
      fi
      pid=""
      continue
    fi
    [ -n "$wid" ] || { sleep 0.2; continue; }

    count=$((count + 1))
    local began=${EPOCHREALTIME/./}
    local a=$((RANDOM % 100)) x=$((RANDOM % w)) y=$((RANDOM % h))
    local x2=$((RANDOM % (w + 80) - 40)) y2=$((RANDOM % (h + 80) - 40))
    # A third of the drags end on or past the left edge.
    [ $((RANDOM % 3)) -eq 0 ] && x2=$((RANDOM % 12 - 6))
    # The back button ends the app; most clicks leave its corner alone so that a run spends its time in the screens.
    [ "$x" -lt 80 ] && [ "$y" -lt 80 ] && [ $((RANDOM % 4)) -ne 0 ] && y=$((y + 80))
    local line
    if [ "$a" -lt 28 ]; then
      line="click $x $y"
      tap $((X + x)) $((Y + y))
    elif [ "$a" -lt 34 ]; then
      line="click table-of-contents button"
      tap $((X + 444)) $((Y + 40))
    elif [ "$a" -lt 48 ]; then
      line="drag $x $y -> $x2 $y2"
      drag "$wid" "$x" "$y" "$x2" "$y2" ""
    elif [ "$a" -lt 62 ]; then
      line="ctrl+drag $x $y -> $x2 $y2"
      drag "$wid" "$x" "$y" "$x2" "$y2" ctrl
    elif [ "$a" -lt 78 ]; then
      local n=$((RANDOM % 6 + 1)) button=$((RANDOM % 2 + 4))
      line="wheel $([ "$button" -eq 4 ] && echo up || echo down) x$n at $x $y"
      xdotool mousemove $((X + x)) $((Y + y)) click --repeat "$n" --delay 30 "$button"
    elif [ "$a" -lt 90 ]; then
      local d=$((RANDOM % 10))
      line="key $d"
      press "$d"
    else
      local keys=(Return BackSpace Left Right Return Left Right BackSpace Return Left Right Escape)
      local k=${keys[$((RANDOM % ${#keys[@]}))]}
      line="key $k"
      press "$k"
    fi
    echo "$(date +%T.%N | cut -c1-12) $line" >>"$actions"
    local left=$((interval - (${EPOCHREALTIME/./} - began)))
    [ "$left" -gt 0 ] && sleep "$(printf '0.%06d' "$left")"
  done

  [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null
  kill "$xvfb" 2>/dev/null
  wait "$xvfb" 2>/dev/null
  echo "worker seed $wseed: $minutes min, $count actions, $starts app starts, $crashes crashes ($dir)"
  [ "$crashes" -eq 0 ]
}

# A fresh Xvfb on a display number it picks itself; sets xvfb and DISPLAY.
start_display() {
  local fifo display
  fifo=$(mktemp -u) && mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$fifo" 2>>"$dir/xvfb.log" &
  xvfb=$!
  read -r display <"$fifo"
  rm -f "$fifo"
  export DISPLAY=":$display"
}

# The window reads the mouse and keys once a frame: a press and release within one frame would go unseen, so each
# is held for a few frames, as a finger or a key would be.
tap() {
  xdotool mousemove "$1" "$2" mousedown 1 sleep 0.06 mouseup 1
}

press() {
  xdotool keydown "$1" sleep 0.06 keyup "$1"
}

# A press, a few moves and a release; with "ctrl", Ctrl is held from before the press to after the release.
drag() {
  local wid=$1 x=$2 y=$3 x2=$4 y2=$5 mod=$6 steps=$((RANDOM % 6 + 2))
  [ -n "$mod" ] && xdotool keydown "$mod"
  xdotool mousemove $((X + x)) $((Y + y)) mousedown 1
  for i in $(seq "$steps"); do
    xdotool mousemove $((X + x + (x2 - x) * i / steps)) $((Y + y + (y2 - y) * i / steps))
    sleep 0.03
  done
  xdotool mouseup 1
  [ -n "$mod" ] && xdotool keyup "$mod"
}

status=0
pids=()
for i in $(seq 0 $((workers - 1))); do
  worker $((seed + i)) &
  pids+=($!)
done
for p in "${pids[@]}"; do wait "$p" || status=1; done
exit $status
