#!/usr/bin/env bash
# Rendered frames per second of the game's scenes in a real window at 1920x1080 with vsync off,
# under a private Xvfb with Mesa's software OpenGL (a desktop with a GPU is far faster).
# Usage: bash bench/render-fps.sh [FRAMES]   (default 600 frames per scene)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-600}
source bench/window.sh
prefs=$work

dotnet build -c Release src/DerbyNight -v quiet --nologo >/dev/null
program=src/DerbyNight/bin/Release/net10.0/DerbyNight.dll

# A registered player with ads off, so the scenes show without the first-start views.
printf 'pref PlayerNickName text Bench\npref once int 1\npref showAds int 0\n' > "$prefs/setup.txt"
dotnet "$program" --headless --prefs "$prefs" --script "$prefs/setup.txt" >/dev/null

for scene in GameMainMenu SinglePlayerRace ShowRanking; do
  dotnet "$program" --prefs "$prefs" --scene "$scene" --window 1920x1080 --no-vsync --frames "$frames" 2>/dev/null | grep '^window run:' || echo "$scene: no figure"
done
