#!/bin/bash
# The career race in the window under Xvfb at 1280x720, at the default visual quality (3) and the
# lowest (0), for one or more builds of the game in the same run, alternating so machine load
# falls on all of them alike. Every run races track 1 ("SelectedLevel" 2) with the computer
# driving, uncapped (a fixed frame time). Per run it prints:
#   - frames per second, timed from the log's "scene loaded" and "stopped after" lines;
#   - the process's CPU time per race frame (user + system over every thread, the software
#     renderer's included; the start-up and countdown frames are in it too), steadier than the
#     frame rate on a shared machine;
#   - the renderer's own counts from the log (draw calls a frame, of them the shadow pass);
#   - with -p, the fragments rasterized a frame (the median of Mesa's "ps-invocations" pipeline
#     statistic, dumped through GALLIUM_HUD_DUMP_DIR). llvmpipe counts a fragment before its depth
#     test, so this follows the resolution, multisampling and full-screen passes, not what the
#     depth test saves. The counters cost a little time themselves: -p runs are for counts.
#
#   bench/window/career-race-window.sh [-n ROUNDS] [-f FRAMES] [-q "3 0"] [-p] LABEL=path/to/cashcircuit.dll ...
set -euo pipefail
rounds=2; frames=1500; qualities="3 0"; pixels=0
while getopts "n:f:q:p" o; do case $o in n) rounds=$OPTARG;; f) frames=$OPTARG;; q) qualities=$OPTARG;; p) pixels=1;; *) exit 2;; esac; done
shift $((OPTIND - 1))
[ $# -ge 1 ] || { echo "usage: $0 [-n ROUNDS] [-f FRAMES] [-q QUALITIES] [-p] LABEL=DLL ..." >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
seconds() { date -d "$1" +%s.%N; }
for round in $(seq 1 "$rounds"); do
  for quality in $qualities; do
    for build in "$@"; do
      label=${build%%=*}; dll=${build#*=}
      data="$work/$label-$quality-$round"; mkdir -p "$data/hud"
      echo "{\"version\":1,\"values\":{\"VisualQuality\":{\"i\":$quality},\"SelectedLevel\":{\"i\":2}}}" > "$data/profile.json"
      hud=()
      [ "$pixels" = 1 ] && hud=(GALLIUM_HUD_DUMP_DIR="$data/hud" GALLIUM_HUD_VISIBLE=false GALLIUM_HUD=ps-invocations)
      env "${hud[@]}" /usr/bin/time -f "%U %S" -o "$data/time" \
        xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data "$data" --scene SinglePlayerLevel --autoplay \
        --fixed-dt 0.016667 --frames "$frames" --log "$data/game.log" >/dev/null 2>&1 || { echo "$label q$quality: the game failed" >&2; continue; }
      start=$(grep -m1 "scene loaded: SinglePlayerLevel" "$data/game.log" | cut -d' ' -f1)
      stop=$(grep -m1 "stopped after" "$data/game.log" | cut -d' ' -f1)
      fps=$(echo "$frames / ($(seconds "$stop") - $(seconds "$start"))" | bc -l)
      cpu=$(awk -v f="$frames" '{printf "%.1f", ($1 + $2) * 1000 / f}' "$data/time")
      calls=$(grep -m1 "renderer: " "$data/game.log" | sed -n 's/.*frames, \([0-9.]*\) draw calls a frame (\([0-9.]*\) of them.*/\1 draw calls (\2 shadow)/p' || true)
      shaded=""
      if [ "$pixels" = 1 ] && [ -f "$data/hud/ps_invocations" ]; then
        shaded=$(sort -n "$data/hud/ps_invocations" | awk '{v[NR]=$1} END {printf ", %.2f M fragments", v[int((NR+1)/2)] / 1e6}')
      fi
      printf "round %d  quality %d  %-8s %6.1f frames/s  %6.1f ms CPU/frame  %s%s  (load average %s)\n" \
        "$round" "$quality" "$label" "$fps" "$cpu" "${calls:-no counts}" "$shaded" "$(cut -d' ' -f1 /proc/loadavg)"
    done
  done
done
