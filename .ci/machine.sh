# Machine checks shared by run.sh and test.sh (sourced, not run): what Dugout needs beyond the .NET SDK,
# installed with apt-get when this user may (root, or sudo without a password prompt).

# shared libraries the window needs: SDL3 loads the X11 ones and D-Bus (the input method) at run time, so
# ldd cannot list them; Skia links fontconfig and FreeType. SDL3, Skia and HarfBuzz come with their NuGet packages.
DUGOUT_LIBS=(
  "libX11.so.6:libx11-6" "libXext.so.6:libxext6" "libXcursor.so.1:libxcursor1" "libXi.so.6:libxi6"
  "libXfixes.so.3:libxfixes3" "libXrandr.so.2:libxrandr2" "libXrender.so.1:libxrender1" "libXss.so.1:libxss1"
  "libdbus-1.so.3:libdbus-1-3" "libfontconfig.so.1:libfontconfig1" "libfreetype.so.6:libfreetype6"
)

need_dotnet() {
  command -v dotnet >/dev/null 2>&1 && return 0
  echo "$1: the .NET SDK (dotnet) is not installed; install dotnet-sdk-10.0 (https://dot.net)" >&2
  exit 1
}

have_display() { [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; }

# any_file GLOB...: one of the paths exists (a pattern that matches nothing stays literal and fails)
any_file() { local f; for f in "$@"; do [ -e "$f" ] && return 0; done; return 1; }

have_lib() { ldconfig -p 2>/dev/null | grep -q "[[:space:]]$1 " || any_file /usr/lib/*/"$1" /usr/lib/"$1" /lib/*/"$1" /usr/lib64/"$1"; }

have_hangul_font() {
  if [ -n "${DUGOUT_FONT:-}" ] && [ -f "$DUGOUT_FONT" ]; then return 0; fi
  command -v fc-list >/dev/null 2>&1 && fc-list :lang=ko file 2>/dev/null | grep -qiE '\.(ttf|otf):?'
}

# colour emoji, drawn where the Korean font has none (optional: without it they draw in black and white or not at all)
have_emoji_font() { command -v fc-list >/dev/null 2>&1 && fc-list :charset=1f600 file 2>/dev/null | grep -q .; }

# missing_packages WINDOW VIRTUAL: packages lacking for a window (1/0) and for a virtual screen (1/0)
missing_packages() {
  local window=$1 virtual=$2 pkgs=()
  if [ "$window" = 1 ]; then
    have_hangul_font || pkgs+=(fonts-nanum fontconfig)
    local entry
    for entry in "${DUGOUT_LIBS[@]}"; do have_lib "${entry%%:*}" || pkgs+=("${entry##*:}"); done
  fi
  if [ "$virtual" = 1 ]; then
    command -v xvfb-run >/dev/null 2>&1 || pkgs+=(xvfb)
    command -v xauth >/dev/null 2>&1 || pkgs+=(xauth)
  fi
  echo "${pkgs[@]:-}"
}

# optional_fonts WHO: installs the colour emoji font where it may; the window works without it
optional_fonts() {
  have_emoji_font && return 0
  install_packages "$1" fonts-noto-color-emoji || echo "$1: emoji will show without colour or not at all here (sudo apt-get install fonts-noto-color-emoji)"
}

can_install() {
  command -v apt-get >/dev/null 2>&1 || return 1
  [ "$(id -u)" = 0 ] && { SUDO=(); return 0; }
  command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null && { SUDO=(sudo -n); return 0; }
  return 1
}

# install_packages WHO PKG...: returns non-zero when they cannot be installed here
install_packages() {
  local who=$1; shift
  [ $# -eq 0 ] && return 0
  can_install || return 1
  echo "$who: installing $*"
  "${SUDO[@]}" env DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null 2>&1 || true
  "${SUDO[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "$@" >/dev/null 2>&1 || return 1
  command -v fc-cache >/dev/null 2>&1 && fc-cache -f >/dev/null 2>&1 || true
}

# missing_test_tools: packages lacking for the desktop tests of the suite (synthetic clicks in the
# real window; a private session bus with a notification daemon; Korean typed through ibus-hangul,
# its settings kept by dconf)
missing_test_tools() {
  local pkgs=()
  command -v xdotool >/dev/null 2>&1 || pkgs+=(xdotool)
  command -v dbus-daemon >/dev/null 2>&1 || pkgs+=(dbus-daemon)
  command -v dunst >/dev/null 2>&1 || pkgs+=(dunst)
  command -v ibus-daemon >/dev/null 2>&1 || pkgs+=(ibus)
  [ -e /usr/share/ibus/component/hangul.xml ] || pkgs+=(ibus-hangul)
  command -v gsettings >/dev/null 2>&1 || pkgs+=(libglib2.0-bin)
  any_file /usr/libexec/dconf-service /usr/lib/dconf/dconf-service || pkgs+=(dconf-service dconf-gsettings-backend)
  echo "${pkgs[@]:-}"
}
