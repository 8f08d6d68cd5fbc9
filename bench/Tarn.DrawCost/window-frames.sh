#!/usr/bin/env bash
# Measures the game's own window under a virtual display and prints its closing "frame stats:" and
# "frame phases:" lines, with the machine's load average at the start.
#
#   window-frames.sh world [BOTS]   one player in the open world "Lanternfall" (logged in by itself on
#                                   the game's own relay at free ports), with BOTS headless bots joined
#                                   through that relay (default 0)
#   window-frames.sh collect MAP    a collect round on MAP (--scene CollectDemo --showcase-map MAP)
#
# Environment: FRAMES (default 900: the log-in and the world's loading take the first seconds), QUALITY (default 2), OPTIMIZER (true/false, default true),
# DLL (default the Release build of src/Tarn.Desktop), SHOT (a PNG path for the last frame),
# KEEP=1 keeps the run's folder (settings, logs, bot reports) and prints its path.
set -u
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
DLL=${DLL:-$ROOT/src/Tarn.Desktop/bin/Release/net10.0/Tarn.dll}
FRAMES=${FRAMES:-900}
MODE=${1:-world}
free_port() {
  for p in $(shuf -i 30000-60000 -n 50); do
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
}
RUN=$(mktemp -d "${TMPDIR:-/tmp}/tarn-window.XXXXXX")
RP=$(free_port)
HP=$(free_port)
mkdir -p "$RUN/win"
cat > "$RUN/win/settings.json" <<JSON
{"window":{"width":1280,"height":720,"vSync":false},
 "graphics":{"qualityLevel":${QUALITY:-2},"frameRateOptimizer":${OPTIMIZER:-true},"showFrameStats":false},
 "endpoints":{"relayHost":"","relayPort":$RP,"relayHttpPort":$HP}}
JSON
echo "password-$RANDOM$RANDOM" > "$RUN/pw"
shot=()
[ -n "${SHOT:-}" ] && shot=(--screenshot "$SHOT")
echo "load average at start: $(cut -d' ' -f1-3 /proc/loadavg)"
bots=()
case "$MODE" in
  world)
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DLL" --data-dir "$RUN/win" --user "watcher$RANDOM" \
      --password-file "$RUN/pw" --world Lanternfall --frames "$FRAMES" "${shot[@]}" > "$RUN/win.out" 2>&1 &
    window=$!
    count=${2:-0}
    if [ "$count" -gt 0 ]; then
      # The window runs the relay: wait until it listens, then send the bots in.
      for _ in $(seq 1 120); do (exec 3<>"/dev/tcp/127.0.0.1/$RP") 2>/dev/null && break; sleep 1; done
      for b in $(seq 1 "$count"); do
        mkdir -p "$RUN/bot$b"
        dotnet "$DLL" --headless --data-dir "$RUN/bot$b" --relay "127.0.0.1:$RP" --relay-http "http://127.0.0.1:$HP" \
          --user "bot$b$RANDOM" --password-file "$RUN/pw" --world Lanternfall --seconds 600 > "$RUN/bot$b.out" 2>&1 &
        bots+=($!)
      done
    fi
    wait "$window"
    ;;
  collect)
    xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$DLL" --data-dir "$RUN/win" --scene CollectDemo \
      --showcase-map "${2:-Old Quarry}" --frames "$FRAMES" "${shot[@]}" > "$RUN/win.out" 2>&1
    ;;
  *) echo "usage: $0 world [BOTS] | collect MAP" >&2; exit 2 ;;
esac
for b in "${bots[@]}"; do kill -TERM "$b" 2>/dev/null; done
wait 2>/dev/null
grep -ho "frame stats:.*\|frame phases:.*" "$RUN/win/tarn.log" || { echo "no frame stats; see $RUN" >&2; exit 1; }
echo "load average at end: $(cut -d' ' -f1-3 /proc/loadavg)"
if [ -n "${KEEP:-}" ]; then echo "run folder: $RUN"; else rm -rf "$RUN"; fi
