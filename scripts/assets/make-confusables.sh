#!/usr/bin/env bash
# Makes assets/unicode/confusables.txt, the table of look-alike characters the score server takes a
# nickname's skeleton with. Sources, both from Debian's packages:
#   python3-confusable-homoglyphs  the Unicode confusables data (UTS #39) as JSON pairs of look-alikes
#   unicode-data                   UnicodeData.txt, for the Latin small capitals, which read as letters
# Each line of the table is "SOURCE;TARGET" in hex code points (TARGET may be several, space-separated):
# every character of a set of look-alikes maps to the set's prototype. The licences of both packages go
# to assets/unicode/LICENSE. Run it again to take a newer Unicode release; the table is committed.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
target_dir="$root/assets/unicode"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for package in python3-confusable-homoglyphs unicode-data; do
  (cd "$work" && apt-get download "$package" >/dev/null 2>"$work/apt.log") || {
    cat "$work/apt.log" >&2
    echo "make-confusables.sh: apt-get download $package failed (run apt-get update first?)" >&2
    exit 1
  }
  dpkg-deb -x "$work/${package}"_*.deb "$work/root"
done

json="$(find "$work/root" -name confusables.json -path '*confusable_homoglyphs*' | head -n 1)"
unicode_data="$work/root/usr/share/unicode/UnicodeData.txt"
homoglyphs_version="$(dpkg-deb -f "$work"/python3-confusable-homoglyphs_*.deb Version)"
unicode_version="$(dpkg-deb -f "$work"/unicode-data_*.deb Version)"

mkdir -p "$target_dir"
python3 - "$json" "$unicode_data" "$homoglyphs_version" "$unicode_version" > "$work/confusables.txt" <<'PY'
import json, sys
from collections import defaultdict

json_path, unicode_data, homoglyphs_version, unicode_version = sys.argv[1:5]

def clean(text):
    # The data wraps right-to-left characters in left-to-right marks for display.
    return text.replace("\u200e", "")

pairs = json.load(open(json_path, encoding="utf-8"))
graph = defaultdict(set)
for key, entries in pairs.items():
    key = clean(key)
    for entry in entries:
        other = clean(entry["c"])
        if other and key and other != key:
            graph[key].add(other)
            graph[other].add(key)

def prototype(members):
    # Each set is a star around its prototype; a pair has no centre, so take a sequence, then ASCII, then the lower code point.
    if len(members) > 2:
        return max(members, key=lambda m: len(graph[m]))
    return min(members, key=lambda m: (len(m) == 1, not m.isascii(), [ord(c) for c in m]))

seen = set()
table = {}
for start in sorted(graph):
    if start in seen:
        continue
    members, stack = [], [start]
    seen.add(start)
    while stack:
        node = stack.pop()
        members.append(node)
        for nxt in graph[node]:
            if nxt not in seen:
                seen.add(nxt)
                stack.append(nxt)
    target = prototype(members)
    for member in members:
        if member != target and len(member) == 1:
            table[ord(member)] = [ord(c) for c in target]

small_capitals = 0
for line in open(unicode_data, encoding="utf-8"):
    fields = line.split(";")
    name = fields[1]
    prefix = "LATIN LETTER SMALL CAPITAL "
    if name.startswith(prefix) and len(name) == len(prefix) + 1 and name[-1].isalpha():
        table[int(fields[0], 16)] = [ord(name[-1])]
        small_capitals += 1

print(f"# Look-alike characters and their prototypes, made by scripts/assets/make-confusables.sh from Debian's")
print(f"# python3-confusable-homoglyphs {homoglyphs_version} (Unicode confusables data) and unicode-data {unicode_version}")
print(f"# ({small_capitals} Latin small capitals). Licences: LICENSE beside this file.")
for source in sorted(table):
    print(f"{source:04X};{' '.join(f'{c:04X}' for c in table[source])}")
PY

{
  echo "assets/unicode/confusables.txt is made from the data of two Debian packages; their copyright files follow."
  for package in python3-confusable-homoglyphs unicode-data; do
    echo
    echo "=== $package ==="
    cat "$work/root/usr/share/doc/$package/copyright"
  done
} > "$work/LICENSE"

mv -f "$work/confusables.txt" "$target_dir/confusables.txt"
mv -f "$work/LICENSE" "$target_dir/LICENSE"
echo "wrote $target_dir/confusables.txt ($(grep -vc '^#' "$target_dir/confusables.txt") characters)"
