#!/usr/bin/env bash
# What the desktop app costs while nothing happens: CPU time (in % of one core, read from /proc over a window of
# seconds) and resident memory, under Xvfb with Mesa's llvmpipe, beside the goals.
#
#   tools/idle-cost.sh [--runs N] [--seconds S] [--no-build] [--scenarios "first navigator camera back"]
#
# Scenarios, each in its own fresh folders so that they do not share a cache:
#   first      the first start: the sample books are generated, the book is downloaded, the navigator shows
#   navigator  a later start: the book comes from the cache, the navigator shows
#   camera     a later start, then the camera button: the camera screen with the simulated camera
#   back       a later start, the camera screen for a moment, then its close button: the navigator again
# Each prints one line per run and a median line; the busiest threads of the last run follow.
# The machine's load average is printed too: figures taken on a busy machine move with it.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3
seconds=10
build=1
scenarios="first navigator camera back"
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    --no-build) build=0; shift ;;
    --scenarios) scenarios="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install xvfb xdotool)" >&2; exit 1; }
done

if [ "$build" -eq 1 ]; then dotnet build src/Zorbe.Desktop -c Release -nologo -v q >/dev/null; fi
app=src/Zorbe.Desktop/bin/Release/net10.0/Zorbe.Desktop
[ -x "$app" ] || { echo "no build at $app" >&2; exit 1; }

hz=$(getconf CLK_TCK)
work=$(mktemp -d)
xvfb_pid=""
app_pid=""
measured_pid=""
cleanup() {
  [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# A display number nobody uses.
display=99
while [ -e "/tmp/.X11-unix/X$display" ] || [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
export DISPLAY=":$display" LIBGL_ALWAYS_SOFTWARE=1 GALLIUM_DRIVER=llvmpipe
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done

# utime + stime; the fields are counted after the name, which may hold spaces ("Tracking worker").
ticks_of() { sed 's/.*) //' "$1" 2>/dev/null | awk '{print $12 + $13}' || echo 0; }
cpu_ticks() { ticks_of "/proc/$1/stat"; }
rss_mb() { awk '/^VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status"; }

# Waits until the log shows the line, or fails after 120 s.
wait_for_log() {
  local log="$1" text="$2"
  for _ in $(seq 1200); do
    grep -q -- "$text" "$log" 2>/dev/null && return 0
    kill -0 "$app_pid" 2>/dev/null || { echo "the app ended early; log:" >&2; tail -20 "$log" >&2; return 1; }
    sleep 0.1
  done
  echo "timed out waiting for '$text'" >&2
  return 1
}

start_app() {
  local folders="$1" log="$2"
  "$app" --cache-dir "$folders/cache" --config-dir "$folders/config" --data-dir "$folders/data" \
    --language en >"$log" 2>&1 &
  app_pid=$!
  wait_for_log "$log" "Loading has finished"
  # The started process is the crash watcher; the app itself is its one child.
  measured_pid=$(pgrep -P "$app_pid" | head -1)
  [ -n "$measured_pid" ] || { echo "the app's process was not found under $app_pid" >&2; return 1; }
}

stop_app() {
  kill "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  app_pid=""
}

# Presses the right-hand end of the title bar: the navigator's camera button, the camera screen's close button.
# With SHOT set, saves the screen there.
press_title_bar_end() {
  local window w h
  window=$(xdotool search --sync --name '^Zorbe$' | head -1)
  eval "$(xdotool getwindowgeometry --shell "$window")"
  w=$WIDTH; h=$HEIGHT
  # Held for a few frames: a press and release within one frame's poll would go unseen.
  xdotool mousemove --window "$window" $((w * 93 / 100)) $((h * 4 / 100))
  sleep 0.2
  xdotool mousedown 1
  sleep 0.2
  xdotool mouseup 1
  sleep 2
  if [ -n "${SHOT:-}" ] && command -v import >/dev/null; then import -window root "$SHOT"; fi
}

# Prints "cpu% rss" of the running app over the measuring window.
measure() {
  local before after
  before=$(cpu_ticks "$measured_pid")
  for t in /proc/"$measured_pid"/task/*; do
    printf '%s %s\n' "$(ticks_of "$t/stat")" "$(cat "$t/comm" 2>/dev/null)"
  done >"$work/threads.before"
  sleep "$seconds"
  after=$(cpu_ticks "$measured_pid")
  for t in /proc/"$measured_pid"/task/*; do
    printf '%s %s\n' "$(ticks_of "$t/stat")" "$(cat "$t/comm" 2>/dev/null)"
  done >"$work/threads.after"
  echo "$(awk -v a="$after" -v b="$before" -v hz="$hz" -v s="$seconds" 'BEGIN {printf "%.1f", (a - b) * 100 / hz / s}') $(rss_mb "$measured_pid")"
}

busiest_threads() {
  # Threads by name (the renderer's numbered threads as one), CPU % of one core over the window.
  awk -v hz="$hz" -v s="$seconds" '
    NR == FNR { before[$2] += $1; next }
    { after[$2] += $1 }
    END { for (n in after) { d = (after[n] - before[n]) * 100 / hz / s; if (d >= 0.5) printf "    %6.1f %%  %s\n", d, n } }' \
    <(awk '{n=$2; for (i=3;i<=NF;i++) n=n"_"$i; sub(/^llvmpipe-[0-9]+$/, "llvmpipe-*", n); print $1, n}' "$work/threads.before") \
    <(awk '{n=$2; for (i=3;i<=NF;i++) n=n"_"$i; sub(/^llvmpipe-[0-9]+$/, "llvmpipe-*", n); print $1, n}' "$work/threads.after") | sort -rn | head -10
}

median() { sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores; window of $seconds s; $runs runs"
for scenario in $scenarios; do
  case "$scenario" in
    first) goal="cpu <= 5 % of one core; rss no higher than a later start" ;;
    navigator) goal="cpu <= 5 % of one core; rss <= 300 MB" ;;
    camera) goal="cpu <= 150 % of one core (1.5 cores)" ;;
    back) goal="cpu <= 5 % of one core" ;;
    *) echo "unknown scenario $scenario" >&2; exit 2 ;;
  esac
  cpus=(); rsss=()
  for run in $(seq "$runs"); do
    folders="$work/$scenario-$run"
    mkdir -p "$folders"
    log="$folders/app.log"
    if [ "$scenario" != first ]; then
      # A first start fills the cache and generates the sample books; the measured start is the next one.
      start_app "$folders" "$log"
      stop_app
      : >"$log"
    fi
    start_app "$folders" "$log"
    # The navigator and its title bar come up just after the loading's last line.
    case "$scenario" in
      camera) sleep 1; press_title_bar_end ;;
      back) sleep 1; press_title_bar_end; sleep 2; press_title_bar_end ;;
    esac
    sleep 3 # the screen settles
    read -r cpu rss < <(measure)
    stop_app
    cpus+=("$cpu"); rsss+=("$rss")
    printf '%-10s run %d: cpu %6.1f %% of one core, rss %5d MB\n' "$scenario" "$run" "$cpu" "$rss"
  done
  printf '%-10s median: cpu %6.1f %% of one core, rss %5d MB   (goal: %s)\n' "$scenario" \
    "$(printf '%s\n' "${cpus[@]}" | median)" "$(printf '%s\n' "${rsss[@]}" | median)" "$goal"
  echo "  busiest threads of the last run:"
  busiest_threads
done
