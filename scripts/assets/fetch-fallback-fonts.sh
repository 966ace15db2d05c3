#!/usr/bin/env bash
# Fetches the fallback fonts the UI draws with wherever the main font has no glyph: Droid Sans Fallback
# (Chinese, Japanese, Korean; Apache 2.0) from Debian's fonts-droid-fallback package and Symbola
# (monochrome emoji and symbols; free for any use) from fonts-symbola. They go to data/cache/fonts/,
# which the build copies next to every program that draws; their licences are in assets/fonts/.
# Idempotent, and never fatal: without the fonts the game still runs, drawing "?" for such glyphs.
#   scripts/assets/fetch-fallback-fonts.sh           fetch what is missing
#   scripts/assets/fetch-fallback-fonts.sh --force   fetch again
set -uo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
target_dir="$root/data/cache/fonts"
force=0
[ "${1:-}" = "--force" ] && force=1

# package | file inside the package | name in data/cache/fonts
fonts=(
  "fonts-droid-fallback|usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf|DroidSansFallbackFull.ttf"
  "fonts-symbola|usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf|Symbola.ttf"
)

mkdir -p "$target_dir"
work="$(mktemp -d "$target_dir/.fetch.XXXXXX")"
trap 'rm -rf "$work"' EXIT
updated=0
status=0
for entry in "${fonts[@]}"; do
  IFS='|' read -r package inside name <<<"$entry"
  target="$target_dir/$name"
  if [ $force -eq 0 ] && [ -s "$target" ]; then
    continue
  fi

  # An installed package is simply copied; otherwise its .deb is downloaded and unpacked here.
  if [ -s "/$inside" ]; then
    cp "/$inside" "$work/$name"
  else
    if ! command -v apt-get >/dev/null 2>&1 || ! command -v dpkg-deb >/dev/null 2>&1; then
      echo "fetch-fallback-fonts.sh: apt-get and dpkg-deb are needed to fetch $package" >&2
      status=1
      continue
    fi
    if ! (cd "$work" && apt-get download -q "$package" >/dev/null 2>&1); then
      if [ $updated -eq 0 ] && [ "$(id -u)" = 0 ]; then
        apt-get update -qq >/dev/null 2>&1 || true
        updated=1
      fi
      if ! (cd "$work" && apt-get download -q "$package" >/dev/null 2>&1); then
        echo "fetch-fallback-fonts.sh: could not download $package; glyphs it covers will show as '?'" >&2
        status=1
        continue
      fi
    fi
    mkdir -p "$work/$package"
    dpkg-deb -x "$work"/"$package"_*.deb "$work/$package"
    cp "$work/$package/$inside" "$work/$name"
  fi
  # Renaming within one folder is atomic, so a build running beside us never sees half a file.
  mv -f "$work/$name" "$target"
done
exit $status
