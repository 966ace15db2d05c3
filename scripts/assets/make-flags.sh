#!/usr/bin/env bash
# Makes assets/flags/*.png from the MIT-licensed flag-icons package (npm), one PNG per two-letter
# country code plus NULL.png. The PNGs are committed; run this only to remake them.
set -euo pipefail
cd "$(dirname "$0")/../.."
version=7.6.0
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
(cd "$work" && npm pack "flag-icons@$version" --silent >/dev/null && tar xzf "flag-icons-$version.tgz")
rm -f assets/flags/*.png
dotnet run -c Release --project tools/DerbyNight.FlagMaker -- "$work/package/flags/4x3" assets/flags 64 48
cp "$work/package/LICENSE" assets/flags/LICENSE
