#!/usr/bin/env bash
# Release builds: the game as one self-contained file (the .NET runtime, the window library, fonts and the
# country database inside) for each platform, and the dedicated host for linux-x64, each with the icon drawn
# by tools/DerbyNight.IconMaker and a version stamped from the repository.
#
#   bash scripts/publish.sh                 every build: linux-x64, win-x64, osx-arm64, and the host
#   bash scripts/publish.sh linux-x64 ...   only these (linux-x64, win-x64, osx-arm64, server-linux-x64)
#
# Writes to out/ (or $DERBYNIGHT_PUBLISH_DIR):
#   DerbyNight-linux-x64/       DerbyNight, derbynight.png, derbynight.desktop, install.sh  (+ .tar.gz)
#   DerbyNight-win-x64/         DerbyNight.exe (with its icon), derbynight.ico             (+ .zip)
#   DerbyNight-osx-arm64/       DerbyNight.app (Contents/MacOS/DerbyNight, Info.plist, the .icns) (+ .tar.gz)
#   DerbyNight.Server-linux-x64/ DerbyNight.Server, appsettings.json, geoip/               (+ .tar.gz)
# The version is "MAJOR.MINOR.COMMITS" from the latest tag vMAJOR.MINOR (0.1 before the first) and the number
# of commits, and "+COMMIT" (".dirty" with uncommitted changes) as the informational version; set
# DERBYNIGHT_VERSION to override it.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${DERBYNIGHT_PUBLISH_DIR:-$root/out}"
cd "$root"

targets=("$@")
if [[ ${#targets[@]} -eq 0 ]]; then
    targets=(linux-x64 win-x64 osx-arm64 server-linux-x64)
fi
for target in "${targets[@]}"; do
    case "$target" in
        linux-x64|win-x64|osx-arm64|server-linux-x64) ;;
        *) echo "publish.sh: unknown target \"$target\" (linux-x64, win-x64, osx-arm64, server-linux-x64)" >&2; exit 2 ;;
    esac
done

# The version, from the repository.
if [[ -n "${DERBYNIGHT_VERSION:-}" ]]; then
    version="$DERBYNIGHT_VERSION"
    informational="$version"
elif git -C "$root" rev-parse --git-dir >/dev/null 2>&1; then
    tag="$(git -C "$root" describe --tags --abbrev=0 --match 'v[0-9]*.[0-9]*' 2>/dev/null || true)"
    base="${tag#v}"
    base="$(echo "${base:-0.1}" | cut -d. -f1-2)"
    commits="$(git -C "$root" rev-list --count HEAD)"
    version="$base.$commits"
    informational="$version+$(git -C "$root" rev-parse --short=10 HEAD)"
    if [[ -n "$(git -C "$root" status --porcelain --untracked-files=no)" ]]; then
        informational="$informational.dirty"
    fi
else
    version="0.1.0"
    informational="0.1.0+unknown"
fi
echo "publish.sh: version $informational"

# The icon, drawn from its SVG.
icon="$out/icon"
dotnet run -c Release --project tools/DerbyNight.IconMaker -- assets/icon/derbynight.svg "$icon"

common=(-c Release --self-contained true -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true
        -p:DebugType=none -p:GenerateDocumentationFile=false
        -p:Version="$version" -p:InformationalVersion="$informational" -p:IncludeSourceRevisionInInformationalVersion=false)

archive_tar() { # folder name
    tar -czf "$out/$2-$version.tar.gz" -C "$out" "$1"
}

publish_game() { # rid
    local rid="$1" dir="$out/DerbyNight-$1" extra=()
    rm -rf "$dir"
    if [[ "$rid" == win-x64 ]]; then
        extra=(-p:ApplicationIcon="$icon/derbynight.ico")
    fi
    # Fonts, flags and the country database go inside the one file too; they are unpacked to a cache
    # folder on first start.
    dotnet publish src/DerbyNight/DerbyNight.csproj -r "$rid" "${common[@]}" -p:IncludeAllContentForSelfExtract=true \
        "${extra[@]}" -o "$dir/.publish" -v quiet -nologo
    case "$rid" in
        linux-x64)
            mv "$dir/.publish/DerbyNight" "$dir/DerbyNight"
            cp "$icon/derbynight.png" "$dir/derbynight.png"
            write_desktop_entry "$dir/derbynight.desktop" "DerbyNight"
            write_linux_installer "$dir/install.sh"
            rm -rf "$dir/.publish"
            archive_tar "DerbyNight-$rid" "DerbyNight-$rid"
            ;;
        win-x64)
            mv "$dir/.publish/DerbyNight.exe" "$dir/DerbyNight.exe"
            cp "$icon/derbynight.ico" "$dir/derbynight.ico"
            rm -rf "$dir/.publish"
            rm -f "$out/DerbyNight-$rid-$version.zip"
            (cd "$out" && zip -qr "DerbyNight-$rid-$version.zip" "DerbyNight-$rid")
            ;;
        osx-arm64)
            local app="$dir/DerbyNight.app/Contents"
            mkdir -p "$app/MacOS" "$app/Resources"
            mv "$dir/.publish/DerbyNight" "$app/MacOS/DerbyNight"
            chmod +x "$app/MacOS/DerbyNight"
            cp "$icon/derbynight.icns" "$app/Resources/derbynight.icns"
            write_info_plist "$app/Info.plist"
            rm -rf "$dir/.publish"
            archive_tar "DerbyNight-$rid" "DerbyNight-$rid"
            ;;
    esac
    echo "publish.sh: $dir"
}

publish_server() {
    local dir="$out/DerbyNight.Server-linux-x64"
    rm -rf "$dir"
    # appsettings.json and the country database stay beside the program, where an operator edits or replaces them.
    dotnet publish src/DerbyNight.Server/DerbyNight.Server.csproj -r linux-x64 "${common[@]}" -o "$dir" -v quiet -nologo
    archive_tar "DerbyNight.Server-linux-x64" "DerbyNight.Server-linux-x64"
    echo "publish.sh: $dir"
}

write_desktop_entry() { # file exec
    cat > "$1" <<EOF
[Desktop Entry]
Type=Application
Version=1.0
Name=Derby Night
GenericName=Horse-race betting game
Comment=Lay your chips and watch six runners race
Exec=$2
Icon=derbynight
Terminal=false
Categories=Game;CardGame;
Keywords=horse;race;betting;casino;
StartupWMClass=DerbyNight
EOF
}

write_linux_installer() { # file
    cat > "$1" <<'EOF'
#!/usr/bin/env bash
# Installs Derby Night for the current user: the game in ~/.local/share/derbynight, a "derbynight" command in
# ~/.local/bin, the icon and a menu entry. "install.sh --uninstall" removes them again (your profile stays).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
home="$data/derbynight"
bin="$HOME/.local/bin"
icons="$data/icons/hicolor/256x256/apps"
apps="$data/applications"
if [[ "${1:-}" == "--uninstall" ]]; then
    rm -rf "$home" "$bin/derbynight" "$icons/derbynight.png" "$apps/derbynight.desktop"
    echo "Derby Night removed (your profile in ${XDG_CONFIG_HOME:-$HOME/.config}/DerbyNight is kept)."
    exit 0
fi
mkdir -p "$home" "$bin" "$icons" "$apps"
install -m 755 "$here/DerbyNight" "$home/DerbyNight"
install -m 644 "$here/derbynight.png" "$icons/derbynight.png"
ln -sf "$home/DerbyNight" "$bin/derbynight"
sed "s|^Exec=.*|Exec=\"$home/DerbyNight\"|" "$here/derbynight.desktop" > "$apps/derbynight.desktop"
chmod 644 "$apps/derbynight.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Derby Night installed: find it in your desktop's menu, or run \"derbynight\"."
EOF
    chmod +x "$1"
}

write_info_plist() { # file
    cat > "$1" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Derby Night</string>
  <key>CFBundleDisplayName</key><string>Derby Night</string>
  <key>CFBundleIdentifier</key><string>org.derbynight.game</string>
  <key>CFBundleExecutable</key><string>DerbyNight</string>
  <key>CFBundleIconFile</key><string>derbynight</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.casino-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
}

mkdir -p "$out"
for target in "${targets[@]}"; do
    case "$target" in
        server-linux-x64) publish_server ;;
        *) publish_game "$target" ;;
    esac
done
