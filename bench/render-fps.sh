#!/usr/bin/env bash
# Rendered frames per second of the game's scenes in a real window at 1920x1080 with vsync off,
# under a private Xvfb with Mesa's software OpenGL (a desktop with a GPU is far faster).
# Usage: [PROGRAM=path/to/DerbyNight.dll] bash bench/render-fps.sh [FRAMES]   (default 600 frames per scene; SCENES="..." picks the scenes,
#   by default every screen: splash, main menu, table, lobby, leaderboard, a shared table, avatar room)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
source bench/window.sh
prefs=$work

program=${PROGRAM:-}
if [ -z "$program" ]; then
  dotnet build -c Release src/DerbyNight -v quiet --nologo >/dev/null
  program=src/DerbyNight/bin/Release/net10.0/DerbyNight.dll
fi

# A registered player with ads off, so the scenes show without the first-start views.
printf 'pref PlayerNickName text Bench\npref once int 1\npref showAds int 0\n' > "$prefs/setup.txt"
dotnet "$program" --headless --prefs "$prefs" --script "$prefs/setup.txt" >/dev/null

# Both services at a closed port (only drawing is measured); 1/60 s of game time a frame, so runs draw the same frames.
nowhere=http://127.0.0.1:9/
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for scene in ${SCENES:-Splash GameMainMenu SinglePlayerRace MultiplayerMainMenu ShowRanking MultiplayerTableHorses MultiplayerPaddock_O}; do
  window_run dotnet "$program" --prefs "$prefs" --scene "$scene" --window 1920x1080 --no-vsync --fixed-step --frames "$frames" \
    --score-server "$nowhere" --multiplayer "$nowhere" | grep '^window run:' || echo "$scene: no figure"
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
