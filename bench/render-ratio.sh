#!/usr/bin/env bash
# Rendered frames per second of the game's scenes at 1920x1080 (vsync off, Mesa's software OpenGL under a
# private Xvfb), for several builds or settings side by side: the runs interleave (every case once, then
# again) so that a busy moment of a shared machine weighs on all cases alike, and each case prints
# min / median / max of its frame rate and of its processor time per frame (every thread's: the software
# renderer draws on several, and on a busy machine this is the steadier figure), and its medians as
# ratios of the first case's (above 1 is better for both).
# With --fixed-step (1/60 s of game time a frame), so that every case draws the same frames.
# Usage: bash bench/render-ratio.sh [-n FRAMES] [-r REPETITIONS] [-g GRAPHICS] [LABEL=DerbyNight.dll ...]
#   (SCENES="GameMainMenu ShowRanking" in the environment picks the scenes)
#   -g 0|1|2: the SETTINGS graphics choice (High, Medium, Low) of every case; LABEL=DLL@G sets it per case.
#   Without cases: this checkout's Release build.
set -euo pipefail
cd "$(dirname "$0")/.."
frames=300 reps=5 graphics=0
while getopts "n:r:g:" opt; do
  case $opt in n) frames=$OPTARG ;; r) reps=$OPTARG ;; g) graphics=$OPTARG ;; *) exit 2 ;; esac
done
shift $((OPTIND - 1))
if [ $# -eq 0 ]; then
  dotnet build -c Release src/DerbyNight -v quiet --nologo >/dev/null
  set -- "this=src/DerbyNight/bin/Release/net10.0/DerbyNight.dll"
fi

source bench/window.sh
# Both services configured at a closed port: the figures are the drawing's alone, not the embedded
# services' start or their work beside the frames.
nowhere=http://127.0.0.1:9/

# One profile per case: a registered player with ads off and the case's graphics choice.
labels=() programs=()
for case in "$@"; do
  label=${case%%=*} rest=${case#*=}
  program=${rest%@*} g=$graphics
  [[ $rest == *@* ]] && g=${rest##*@}
  labels+=("$label") programs+=("$program")
  mkdir -p "$work/$label"
  printf 'pref PlayerNickName text Bench\npref once int 1\npref showAds int 0\npref settings.graphics int %s\n' "$g" > "$work/$label/setup.txt"
  dotnet "$program" --headless --prefs "$work/$label" --script "$work/$label/setup.txt" >/dev/null
done

spread() { sort -n "$1" | awk '{v[NR]=$1} END {m = NR % 2 ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2; print v[1], m, v[NR]}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { print (b > 0 ? a / b : 0) }'; }

for scene in ${SCENES:-GameMainMenu SinglePlayerRace ShowRanking}; do
  for ((r = 0; r < reps; r++)); do
    for i in "${!labels[@]}"; do
      line=$(window_run dotnet "${programs[$i]}" --prefs "$work/${labels[$i]}" --scene "$scene" --window 1920x1080 --no-vsync --fixed-step --frames "$frames" \
        --score-server "$nowhere" --multiplayer "$nowhere" | grep '^window run:' || true)
      fps=$(sed -n 's/.*, \([0-9.]*\) frames per second.*/\1/p' <<<"$line")
      cpu=$(sed -n 's/.*, \([0-9.]*\) ms of processor time per frame.*/\1/p' <<<"$line")
      # A run that failed three times is left out rather than counted as zero.
      [ -z "$fps" ] && { echo "$scene ${labels[$i]}: a run gave no figure" >&2; continue; }
      echo "$fps" >> "$work/$scene.${labels[$i]}"
      echo "$cpu" >> "$work/$scene.${labels[$i]}.cpu"
    done
  done
  base="" cbase=""
  for label in "${labels[@]}"; do
    read -r min med max < <(spread "$work/$scene.$label")
    read -r cmin cmed cmax < <(spread "$work/$scene.$label.cpu")
    [ -z "$base" ] && base=$med cbase=$cmed
    printf '%-16s %-8s fps %6.1f / %6.1f / %6.1f (x%.2f)   processor ms/frame %6.2f / %6.2f / %6.2f (x%.2f)\n' \
      "$scene" "$label" "$min" "$med" "$max" "$(ratio "$med" "$base")" "$cmin" "$cmed" "$cmax" "$(ratio "$cbase" "$cmed")"
  done
done
