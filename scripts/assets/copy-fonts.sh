#!/usr/bin/env bash
# Copies the game's UI fonts (DejaVu Sans, regular and bold) and their licence from Debian's
# fonts-dejavu-core package into assets/fonts/. Installs the package when it is missing and we are root.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="$repo/assets/fonts"
src=/usr/share/fonts/truetype/dejavu
doc=/usr/share/doc/fonts-dejavu-core

if [ ! -f "$src/DejaVuSans.ttf" ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get install -y --no-install-recommends fonts-dejavu-core
  else
    echo "fonts-dejavu-core is not installed: run 'sudo apt-get install fonts-dejavu-core' first" >&2
    exit 1
  fi
fi

mkdir -p "$out"
cp "$src/DejaVuSans.ttf" "$src/DejaVuSans-Bold.ttf" "$out/"
cp "$doc/copyright" "$out/LICENSE-DejaVu.txt"
echo "fonts copied to $out (fonts-dejavu-core $(dpkg-query -W -f='${Version}' fonts-dejavu-core 2>/dev/null || echo unknown))"
