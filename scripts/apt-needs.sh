# Sourced by play.sh and test.sh: installs the Debian packages given as arguments that are missing.
ensure_apt() {
  local need=()
  for pkg in "$@"; do dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg"); done
  [ ${#need[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "missing packages: ${need[*]} (install them as root)" >&2
  fi
}

# What the window loads at run time: GL (Mesa's software GL where there is no GPU), X11, sound, the fonts
# (DejaVu for Latin, Greek and Cyrillic; Noto for Arabic, Devanagari, CJK and more; Symbola for symbols and emoji).
WINDOW_PACKAGES=(libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1 libx11-xcb1 libasound2 fonts-dejavu-core fonts-noto-core fonts-noto-cjk fonts-symbola)
