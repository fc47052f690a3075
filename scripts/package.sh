#!/usr/bin/env bash
# Builds self-contained releases of the game for players, into dist/:
#   ludo-<version>-linux-x64.tar.gz   the program, its libraries, an icon, a desktop entry and its installer
#   ludo-<version>-win-x64.zip        the program with its icon built in
#   ludo-<version>-osx-arm64.tar.gz   Ludo.app (not signed: the first start needs right-click, Open)
# Each carries the .NET runtime, the window library's native library and the Latin fonts.
# Usage: bash scripts/package.sh [--check] [linux-x64|win-x64|osx-arm64 ...]   (default: all three)
#   --check  starts the linux-x64 package under a virtual X server and waits for its first frame.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/apt-needs.sh
ensure_apt fonts-dejavu-core zip

check=0
rids=()
for a in "$@"; do
  case "$a" in
    --check) check=1 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$a") ;;
    *) echo "package.sh: unknown argument '$a' (linux-x64, win-x64, osx-arm64 or --check)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(git describe --tags --always --dirty 2>/dev/null || echo dev)
dist=$PWD/dist
work=$dist/.work
mkdir -p "$dist" "$work"

# The icons are painted by the game itself, without a window.
dotnet build src/Ludo.App -c Release -v q -nologo >/dev/null
icons=$work/icons
dotnet src/Ludo.App/bin/Release/net10.0/Ludo.App.dll --write-icons "$icons"

fonts() {
  mkdir -p "$1/fonts"
  cp /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf "$1/fonts/"
  cp /usr/share/doc/fonts-dejavu-core/copyright "$1/fonts/DejaVu-LICENSE.txt"
}

publish() { # rid out [extra msbuild properties]
  local rid=$1 out=$2; shift 2
  # Its own artifacts folder, so the working tree's builds are not touched.
  dotnet publish src/Ludo.App -c Release -r "$rid" --self-contained true -v q -nologo \
    --artifacts-path "$work/artifacts-$rid" -p:DebugType=none -p:DebugSymbols=false "$@" -o "$out" >/dev/null
}

for rid in "${rids[@]}"; do
  name=ludo-$version-$rid
  stage=$work/$name
  rm -rf "$stage"
  echo "building $name"
  case "$rid" in
    linux-x64)
      publish "$rid" "$stage"
      fonts "$stage"
      cp "$icons/ludo.png" "$stage/ludo.png"
      cat > "$stage/ludo.desktop" <<'DESKTOP'
[Desktop Entry]
Type=Application
Name=Ludo
GenericName=Board game
Comment=Race your four pawns home: against the computer, at one computer or online
Exec=Ludo.App
Icon=ludo
Terminal=false
Categories=Game;BoardGame;
DESKTOP
      cat > "$stage/install-desktop-entry.sh" <<'INSTALL'
#!/usr/bin/env bash
# Puts Ludo in the desktop's menu of applications, pointing at this folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
mkdir -p "$apps" "$icons"
cp "$here/ludo.png" "$icons/ludo.png"
sed "s|^Exec=.*|Exec=\"$here/Ludo.App\"|" "$here/ludo.desktop" > "$apps/ludo.desktop"
echo "Ludo is in the applications menu ($apps/ludo.desktop)"
INSTALL
      chmod +x "$stage/install-desktop-entry.sh" "$stage/Ludo.App"
      tar -C "$work" -czf "$dist/$name.tar.gz" "$name"
      ;;
    win-x64)
      publish "$rid" "$stage" -p:ApplicationIcon="$icons/ludo.ico" -p:LudoWindowsGui=true
      fonts "$stage"
      (cd "$work" && rm -f "$dist/$name.zip" && zip -qr "$dist/$name.zip" "$name")
      ;;
    osx-arm64)
      app=$stage/Ludo.app/Contents
      publish "$rid" "$app/MacOS"
      fonts "$app/MacOS"
      mkdir -p "$app/Resources"
      cp "$icons/ludo.icns" "$app/Resources/ludo.icns"
      cat > "$app/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Ludo</string>
  <key>CFBundleDisplayName</key><string>Ludo</string>
  <key>CFBundleIdentifier</key><string>game.ludo.desktop</string>
  <key>CFBundleExecutable</key><string>Ludo.App</string>
  <key>CFBundleIconFile</key><string>ludo.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>${version}</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      chmod +x "$app/MacOS/Ludo.App"
      tar -C "$stage" -czf "$dist/$name.tar.gz" Ludo.app
      ;;
  esac
  ls -l "$dist/$name".* | awk '{ printf "  %s  %.1f MB\n", $NF, $5 / 1048576 }'
done

if [ "$check" = 1 ]; then
  # From the package, as a player starts it: the first frame must reach the screen.
  exe=$work/ludo-$version-linux-x64/Ludo.App
  [ -x "$exe" ] || { echo "package.sh --check needs the linux-x64 package" >&2; exit 2; }
  ensure_apt xvfb xauth "${WINDOW_PACKAGES[@]}"
  home=$(mktemp -d)
  shot=$home/first-frame.png
  HOME=$home timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --no-server --screenshot "$shot" --screenshot-frame 1
  if [ -s "$shot" ]; then echo "the linux-x64 package showed its first frame"; rm -rf "$home"; else echo "the linux-x64 package showed no frame" >&2; rm -rf "$home"; exit 1; fi
fi
