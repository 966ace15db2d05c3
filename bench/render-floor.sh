#!/usr/bin/env bash
# Each screen's frame against its floor: a bare Raylib-cs program (bench/DerbyNight.Bench.RenderFloor)
# drawing what one frame of the screen asks of the renderer (its "draw counts": lit meshes and their
# triangles, rectangles, outlines, pictures, text runs and characters), each layer one pass over the window.
# 1920x1080, vsync off, Mesa's software OpenGL under a private Xvfb (or the display in DISPLAY). The game
# and its floor run in turns (game, floor, game, floor...), so a busy moment of a shared machine weighs on
# both; every pair gives a ratio, printed as min / median / max (above 1: the screen is faster than its floor).
# The game runs with --fixed-step (1/60 s of game time a frame), so that every run draws the same frames
# (an animation's phase does not depend on how fast the machine is at the moment).
# Usage: bash bench/render-floor.sh [-n FRAMES] [-r REPETITIONS] [-g 0|1|2] [-p path/to/DerbyNight.dll]
#   (SCENES="GameMainMenu ShowRanking" in the environment picks the scenes; -g is the SETTINGS graphics choice)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=300 reps=5 graphics=0 program=""
while getopts "n:r:g:p:" opt; do
  case $opt in n) frames=$OPTARG ;; r) reps=$OPTARG ;; g) graphics=$OPTARG ;; p) program=$OPTARG ;; *) exit 2 ;; esac
done
if [ -z "$program" ]; then
  dotnet build -c Release src/DerbyNight -v quiet --nologo >/dev/null
  program=src/DerbyNight/bin/Release/net10.0/DerbyNight.dll
fi
dotnet build -c Release bench/DerbyNight.Bench.RenderFloor -v quiet --nologo >/dev/null
floor=bench/DerbyNight.Bench.RenderFloor/bin/Release/net10.0/DerbyNight.Bench.RenderFloor.dll

source bench/window.sh
nowhere=http://127.0.0.1:9/
printf 'pref PlayerNickName text Bench\npref once int 1\npref showAds int 0\npref settings.graphics int %s\n' "$graphics" > "$work/setup.txt"
dotnet "$program" --headless --prefs "$work" --script "$work/setup.txt" >/dev/null

spread() { sort -g "$1" | awk '{v[NR]=$1} END {m = NR % 2 ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2; printf "%.2f / %.2f / %.2f", v[1], m, v[NR]}'; }
figure() { sed -n "s/.*, \([0-9.]*\) $1.*/\1/p" <<<"$2"; }
game() { window_run dotnet "$program" --prefs "$work" --scene "$1" --window 1920x1080 --no-vsync --fixed-step --frames "$frames" --score-server "$nowhere" --multiplayer "$nowhere"; }

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for scene in ${SCENES:-GameMainMenu SinglePlayerRace ShowRanking}; do
  # The floor draws the counts of the screen's mean measured frame.
  counts=$(game "$scene" | sed -n 's/^draw counts: //p')
  [ -z "$counts" ] && { echo "$scene: no draw counts"; continue; }
  args=()
  for key in meshes triangles rectangles outlines pictures "text lines" characters "text pixels"; do
    args+=("--${key// /-}" "$(sed -n "s/.*\(^\|, \)$key \([0-9]*\).*/\2/p" <<<"$counts")")
  done
  : > "$work/g.fps"; : > "$work/f.fps"; : > "$work/g.cpu"; : > "$work/f.cpu"; : > "$work/r.fps"; : > "$work/r.cpu"
  for ((r = 0; r < reps; r++)); do
    line=$(game "$scene" | grep '^window run:' || true)
    fline=$(window_run dotnet "$floor" --frames "$frames" "${args[@]}" | grep '^window run:' || true)
    gf=$(figure "frames per second" "$line") gc=$(figure "ms of processor" "$line")
    ff=$(figure "frames per second" "$fline") fc=$(figure "ms of processor" "$fline")
    [ -z "$gf" ] || [ -z "$ff" ] && { echo "$scene: a run gave no figure"; continue; }
    echo "$gf" >> "$work/g.fps"; echo "$ff" >> "$work/f.fps"; echo "$gc" >> "$work/g.cpu"; echo "$fc" >> "$work/f.cpu"
    awk -v a="$gf" -v b="$ff" 'BEGIN { print a / b }' >> "$work/r.fps"
    awk -v a="$gc" -v b="$fc" 'BEGIN { print b / a }' >> "$work/r.cpu"
  done
  echo "$scene: $counts"
  printf '  fps           screen %s   floor %s   ratio %s\n' "$(spread "$work/g.fps")" "$(spread "$work/f.fps")" "$(spread "$work/r.fps")"
  printf '  processor ms  screen %s   floor %s   ratio %s\n' "$(spread "$work/g.cpu")" "$(spread "$work/f.cpu")" "$(spread "$work/r.cpu")"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
