#!/bin/bash
# The career race in the window under Xvfb at 1280x720, at the default visual quality (3) and the
# lowest (0), for one or more builds of the game in the same run, alternating so machine load
# falls on all of them alike. Frames per second are timed from the log's "scene loaded" and
# "stopped after" lines; every run races track 1 ("SelectedLevel" 2) with the computer driving.
#
#   bench/window/career-race-window.sh [-n ROUNDS] [-f FRAMES] LABEL=path/to/cashcircuit.dll ...
set -euo pipefail
rounds=2; frames=1500
while getopts "n:f:" o; do case $o in n) rounds=$OPTARG;; f) frames=$OPTARG;; *) exit 2;; esac; done
shift $((OPTIND - 1))
[ $# -ge 1 ] || { echo "usage: $0 [-n ROUNDS] [-f FRAMES] LABEL=DLL ..." >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
seconds() { date -d "$1" +%s.%N; }
for round in $(seq 1 "$rounds"); do
  for quality in 3 0; do
    for build in "$@"; do
      label=${build%%=*}; dll=${build#*=}
      data="$work/$label-$quality-$round"; mkdir -p "$data"
      echo "{\"version\":1,\"values\":{\"VisualQuality\":{\"i\":$quality},\"SelectedLevel\":{\"i\":2}}}" > "$data/profile.json"
      xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data "$data" --scene SinglePlayerLevel --autoplay \
        --fixed-dt 0.016667 --frames "$frames" --log "$data/game.log" >/dev/null 2>&1 || { echo "$label q$quality: the game failed" >&2; continue; }
      start=$(grep -m1 "scene loaded: SinglePlayerLevel" "$data/game.log" | cut -d' ' -f1)
      stop=$(grep -m1 "stopped after" "$data/game.log" | cut -d' ' -f1)
      fps=$(echo "$frames / ($(seconds "$stop") - $(seconds "$start"))" | bc -l)
      printf "round %d  quality %d  %-8s %6.1f frames/s  (load average %s)\n" "$round" "$quality" "$label" "$fps" "$(cut -d' ' -f1 /proc/loadavg)"
    done
  done
done
