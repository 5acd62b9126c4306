#!/usr/bin/env bash
# The first merge chain of a launch, timed by the game itself: four merges in a row from one drop.
#
# usage: bench/first-chain.sh PROGRAM [RUNS]
#   PROGRAM  the game to run: a published PipTumble.Desktop (native or ReadyToRun), or "dotnet PATH.dll"
#   RUNS     launches (default 5)
#
# Each launch plays the same seeded game in a 540 x 960 window on a private Xvfb (PLAY, GOT IT, the
# offered die carried to the middle tile and let go), runs 520 frames and writes --stats; one line a
# launch: the p99 of its steady frames and its slowest frames [frame, ms, bytes, ms compiling].
# PREFS='{"QUICKPLAY": 0}' starts each launch with those saved values (here: the calm pacing).
# Needs the Debian packages xvfb and xauth (xvfb-run) and python3.
set -euo pipefail
[ $# -ge 1 ] || { sed -n '2,13s/^# \{0,1\}//p' "$0"; exit 1; }
PROGRAM=$1 RUNS=${2:-5}
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
{
  echo "90 down 270 650"; echo "92 up 270 650"    # PLAY
  echo "140 down 270 560"; echo "142 up 270 560"  # GOT IT
  # The die from its home to the middle tile; a mouse carries it where it was taken hold of.
  echo "200 down 270 733"
  for i in $(seq 1 12); do echo "$((200 + i)) move 270 $((733 - i * 305 / 12))"; done
  echo "222 up 270 428"
} > "$WORK/replay.txt"
for r in $(seq 1 "$RUNS"); do
  mkdir -p "$WORK/data$r"
  [ -z "${PREFS:-}" ] || printf '%s\n' "$PREFS" > "$WORK/data$r/prefs.json"
  # shellcheck disable=SC2086
  ALSOFT_DRIVERS=null xvfb-run -a -s "-screen 0 1280x1024x24" $PROGRAM --data-dir "$WORK/data$r" --size 540x960 \
    --seed 1 --board 67376/76367/11022/67476/76467 --replay "$WORK/replay.txt" --frames 520 \
    --stats "$WORK/stats$r.json" >/dev/null 2>&1 || { echo "run $r failed"; continue; }
  python3 - "$WORK/stats$r.json" "$r" <<'PY'
import json, sys
s = json.load(open(sys.argv[1]))
print(f"run {sys.argv[2]}: p99 {s['frameMsP99']:.2f} ms, mean {s['frameMsMean']:.2f} ms, slowest {s['slowestFrames'][:4]}")
PY
done
