#!/usr/bin/env bash
# Builds the Debian packages of the app and the server (./run.sh package):
#   out/packages/dugout_<version>_amd64.deb and out/packages/dugout-server_<version>_amd64.deb
# Both are published self-contained for linux-x64, so the target needs no .NET. The version is the
# VERSION file; packaging/changelog must start with an entry for it.
# With --check the packages are then checked (lintian, desktop-file-validate, appstreamcli,
# systemd-analyze): see packaging/check.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/machine.sh

check=0
for a in "$@"; do
  case "$a" in
    --check) check=1 ;;
    *) echo "package: unknown argument \"$a\" (./run.sh package [--check])" >&2; exit 2 ;;
  esac
done

need_dotnet package
# dpkg-shlibdeps (dpkg-dev) computes the libraries' dependencies; strip and objdump come with binutils
tools=()
command -v dpkg-deb >/dev/null 2>&1 || tools+=(dpkg)
command -v dpkg-shlibdeps >/dev/null 2>&1 || tools+=(dpkg-dev)
command -v strip >/dev/null 2>&1 || tools+=(binutils)
command -v jq >/dev/null 2>&1 || tools+=(jq)
if [ "${#tools[@]}" -gt 0 ] && ! install_packages package "${tools[@]}"; then
  echo "package: building the packages needs: ${tools[*]} (sudo apt-get install ${tools[*]})" >&2
  exit 1
fi

version=$(tr -d '[:space:]' < VERSION)
newest=$(sed -n '1s/^dugout (\([^)]*\)).*/\1/p' packaging/changelog)
if [ "$newest" != "$version" ]; then
  echo "package: VERSION is $version but the newest entry of packaging/changelog is ${newest:-missing}; add an entry for $version" >&2
  exit 1
fi
maintainer=$(sed -n 's/^ -- \(.*>\)  .*/\1/p' packaging/changelog | head -1)
released=$(sed -n 's/^ -- .*>  //p' packaging/changelog | head -1)
# files in the packages carry the release's date, so two builds of one release are alike
epoch=$(date -d "$released" +%s)

out=out/packages
build=out/package-build
mkdir -p "$out" "$build"
rm -f "$out"/dugout_*.deb "$out"/dugout-server_*.deb

# publish PROJECT DEST: a self-contained linux-x64 build without debug files (their source paths are
# the build machine's), its objects kept apart from the ordinary build's
publish() {
  local log="$build/publish.log"
  rm -rf "$2"
  if ! dotnet publish "src/$1/$1.csproj" -c Release -r linux-x64 --self-contained \
      --artifacts-path "$build/artifacts" -o "$2" \
      -p:DebugType=none -p:DebugSymbols=false -p:ContinuousIntegrationBuild=true \
      -p:SatelliteResourceLanguages=ko --nologo -v q >"$log" 2>&1; then
    cat "$log" >&2
    echo "package: publishing $1 failed" >&2
    exit 1
  fi
  # the runtime's tracing provider needs LTTng, which only a tracing session wants; the runtime runs without it
  rm -f "$2"/libcoreclrtraceptprovider.so "$2"/*.pdb "$2"/*.dbg
  find "$2" -type d -exec chmod 0755 {} +
  find "$2" -type f -exec chmod 0644 {} +
  local f
  while IFS= read -r -d '' f; do
    is_elf "$f" || continue
    strip --strip-unneeded --remove-section=.comment "$f"
    # executables keep their bit, shared libraries do not need it
    if objdump -p "$f" | awk '/^ *INTERP/ { found = 1 } END { exit !found }'; then chmod 0755 "$f"; fi
  done < <(find "$2" -type f -print0)
}

is_elf() { [ "$(head -c 4 "$1" | od -An -c | tr -d ' ')" = '177ELF' ]; }

# package_of_library SONAME-PATTERN: the installed package whose file this machine's loader finds
package_of_library() {
  local file real p
  file=$(ldconfig -p | awk -v n="$1" '$1 ~ n && /x86-64/ { print $NF; exit }')
  [ -n "$file" ] || return 1
  real=$(readlink -f "$file")
  for p in "$real" "/usr${real#/usr}" "${real#/usr}"; do
    dpkg-query -S "$p" 2>/dev/null | head -1 | cut -d: -f1 && return 0
  done
  return 1
}

# the libraries the .NET runtime loads as it needs them (ICU for cultures, OpenSSL for TLS)
runtime_depends() {
  local icu ssl
  icu=$(package_of_library '^libicuuc\.so\.[0-9]+$') || { echo "package: no ICU (libicuuc) is installed here, so its package cannot be named" >&2; exit 1; }
  ssl=$(package_of_library '^libssl\.so\.3$') || { echo "package: no OpenSSL 3 (libssl.so.3) is installed here, so its package cannot be named" >&2; exit 1; }
  echo "$icu, $ssl"
}

# shlib_depends ROOT PACKAGE: what the ELF files of ROOT are linked against (dpkg-shlibdeps); the
# libraries the publish brings along are found among themselves
shlib_depends() {
  local tmp elves=() f libdirs=()
  tmp=$(mktemp -d)
  mkdir "$tmp/debian"
  printf 'Source: %s\n\nPackage: %s\nArchitecture: amd64\n' "$2" "$2" >"$tmp/debian/control"
  while IFS= read -r -d '' f; do is_elf "$f" && elves+=("$(readlink -f "$f")"); done < <(find "$1" -type f -print0)
  while IFS= read -r f; do libdirs+=("-l$(readlink -f "$f")"); done < <(printf '%s\n' "${elves[@]}" | xargs -n1 dirname | sort -u)
  local line
  line=$(cd "$tmp" && dpkg-shlibdeps -O --ignore-missing-info "${libdirs[@]}" "${elves[@]}" 2>"$tmp/warnings") \
    || { cat "$tmp/warnings" >&2; rm -rf "$tmp"; echo "package: dpkg-shlibdeps failed" >&2; exit 1; }
  rm -rf "$tmp"
  echo "${line#shlibs:Depends=}"
}

# the packages of the libraries the window opens at run time (the list run.sh checks for)
window_depends() {
  if ! declare -p DUGOUT_LIBS >/dev/null 2>&1; then
    echo "package: .ci/machine.sh no longer lists the libraries the window loads (DUGOUT_LIBS)" >&2
    exit 1
  fi
  local entry pkgs=()
  for entry in "${DUGOUT_LIBS[@]}"; do pkgs+=("${entry##*:}"); done
  local IFS=,
  echo "${pkgs[*]}" | sed 's/,/, /g'
}

# merged_depends LIST...: the comma-separated lists as one, each package named once (its first
# mention, which may carry a version, wins)
merged_depends() {
  printf '%s\n' "$@" | tr ',' '\n' | sed 's/^ *//; s/ *$//' | awk 'NF { name = $1; if (!seen[name]++) print }' | paste -sd, | sed 's/,/, /g'
}

# installed_size ROOT: KiB as dpkg counts them (each file rounded up, one per folder and link)
installed_size() {
  find "$1" -path "$1/DEBIAN" -prune -o \( -type f -printf '%s\n' -o -printf '0\n' \) \
    | awk '{ t += ($1 == 0 ? 1 : int(($1 + 1023) / 1024)) } END { print t }'
}

# copyright ROOT DEPS-JSON: our notice, then each component the publish bundled with its licence
copyright() {
  local nuget name ver lower license licenses=()
  nuget=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
  {
    cat packaging/copyright.head
    echo
    echo "Bundled components"
    echo "------------------"
    echo
    echo "The package carries, unchanged, the .NET runtime and these libraries from NuGet, each"
    echo "under its own licence (an SPDX identifier; the texts of MIT, Apache-2.0 and the others"
    echo "are at https://spdx.org/licenses/):"
    echo
    while read -r name ver; do
      lower=$(echo "$name" | tr '[:upper:]' '[:lower:]')
      local dir="$nuget/$lower/$ver" file
      license=$(grep -o '<license type="expression">[^<]*' "$dir/$lower.nuspec" 2>/dev/null | sed 's/.*>//' || true)
      file=$(grep -o '<license type="file">[^<]*' "$dir/$lower.nuspec" 2>/dev/null | sed 's/.*>//' || true)
      if [ -n "$license" ]; then
        echo "  $name $ver: $license"
        licenses+=("$license")
      elif [ -n "$file" ] && [ -f "$dir/$file" ]; then
        # a licence of its own words: quoted whole
        echo "  $name $ver, under this notice:"
        sed -e '/^[[:space:]]*$/d' -e 's/^/      /' "$dir/$file"
      else
        echo "  $name $ver: see its own notice"
      fi
    done < <(jq -r '.libraries | to_entries[] | select(.value.type == "package" or .value.type == "runtimepack")
                   | .key | sub("^runtimepack\\."; "") | split("/") | "\(.[0]) \(.[1])"' "$2" | sort -f)
    # the licences Debian keeps a copy of are referred to there
    local id
    for id in $(printf '%s\n' "${licenses[@]}" | tr -c 'A-Za-z0-9.\n-' '\n' | sort -u); do
      [ -f "/usr/share/common-licenses/$id" ] || continue
      echo
      echo "On Debian systems the complete text of $id is in /usr/share/common-licenses/$id."
    done
  } >"$1/copyright"
}

# docs ROOT PACKAGE DEPS-JSON: copyright, changelog, as policy places them
docs() {
  local doc="$1/usr/share/doc/$2"
  mkdir -p "$doc"
  copyright "$doc" "$3"
  gzip -9n <packaging/changelog >"$doc/changelog.gz"
}

# overrides ROOT PACKAGE: lintian's findings on the bundled runtime that a self-contained build cannot change
overrides() {
  mkdir -p "$1/usr/share/lintian/overrides"
  sed "s/@PACKAGE@/$2/g" packaging/lintian-overrides >"$1/usr/share/lintian/overrides/$2"
  chmod 0644 "$1/usr/share/lintian/overrides/$2"
}

# man ROOT SECTION PAGE
man_page() {
  mkdir -p "$1/usr/share/man/man$2"
  gzip -9n <"packaging/$3" >"$1/usr/share/man/man$2/$(basename "$3")".gz
}

control() {
  local root=$1 template=$2 depends=$3
  mkdir -p "$root/DEBIAN"
  local size; size=$(installed_size "$root")
  local text; text=$(<"$template")
  text=${text//@VERSION@/$version}
  text=${text//@MAINTAINER@/$maintainer}
  text=${text//@INSTALLED_SIZE@/$size}
  text=${text//@DEPENDS@/$depends}
  printf '%s\n' "$text" >"$root/DEBIAN/control"
  (cd "$root" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum) >"$root/DEBIAN/md5sums"
  chmod 0644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"
}

deb() {
  local root=$1 name=$2
  find "$root" -exec touch -h -d "@$epoch" {} +
  SOURCE_DATE_EPOCH=$epoch dpkg-deb --build --root-owner-group -Zxz "$root" "$out/${name}_${version}_amd64.deb" >/dev/null
  echo "package: built $out/${name}_${version}_amd64.deb"
}

runtime=$(runtime_depends)

# the app
app=$build/dugout
rm -rf "$app"
publish Dugout.Desktop "$app/usr/lib/dugout"
mkdir -p "$app/usr/bin" "$app/usr/share/applications" "$app/usr/share/metainfo" "$app/usr/share/icons/hicolor"
ln -s ../lib/dugout/Dugout.Desktop "$app/usr/bin/dugout"
install -m 0644 packaging/dugout/kr.dugout.Dugout.desktop "$app/usr/share/applications/"
# the release list of the metainfo comes from the changelog
releases=$(sed -n 's/^dugout (\([^)]*\)).*/\1/p; s/^ -- .*>  \(.*\)$/@\1/p' packaging/changelog | paste -d' ' - - \
  | while read -r v d; do echo "    <release version=\"$v\" date=\"$(date -u -d "${d#@}" +%F)\"/>"; done)
awk -v r="$releases" '$0 == "@RELEASES@" { print r; next } { print }' packaging/dugout/kr.dugout.Dugout.metainfo.xml.in \
  >"$app/usr/share/metainfo/kr.dugout.Dugout.metainfo.xml"
chmod 0644 "$app/usr/share/metainfo/kr.dugout.Dugout.metainfo.xml"
# the icons are the window's own, drawn by the app's code
if ! "$app/usr/lib/dugout/Dugout.Desktop" write-icons "$app/usr/share/icons/hicolor" kr.dugout.Dugout >"$build/icons.log" 2>&1; then
  cat "$build/icons.log" >&2
  echo "package: the app could not draw its icons" >&2
  exit 1
fi
find "$app/usr/share/icons" -type d -exec chmod 0755 {} + -o -type f -exec chmod 0644 {} +
docs "$app" dugout "$app/usr/lib/dugout/Dugout.Desktop.deps.json"
overrides "$app" dugout
man_page "$app" 1 dugout/dugout.1
# each computed part is its own assignment, so a failure stops the build
linked=$(shlib_depends "$app/usr/lib/dugout" dugout)
window=$(window_depends)
control "$app" packaging/dugout/control.in "$(merged_depends "$linked" "$runtime" "$window" "fontconfig, fonts-nanum")"
deb "$app" dugout

# the server
srv=$build/dugout-server
rm -rf "$srv"
publish Dugout.Server "$srv/usr/lib/dugout-server"
# the unit and the sysusers entry go where this release's systemd keeps them (/lib or /usr/lib)
units=$(pkg-config --variable=systemdsystemunitdir systemd 2>/dev/null || true)
sysusers=$(pkg-config --variable=sysusersdir systemd 2>/dev/null || true)
mkdir -p "$srv/usr/bin" "$srv${units:=/lib/systemd/system}" "$srv${sysusers:=/usr/lib/sysusers.d}" "$srv/etc/dugout"
install -m 0755 packaging/dugout-server/dugout-server.sh "$srv/usr/bin/dugout-server"
install -m 0644 packaging/dugout-server/dugout-server.service "$srv$units/dugout-server.service"
install -m 0644 packaging/dugout-server/dugout-server.sysusers "$srv$sysusers/dugout-server.conf"
install -m 0644 packaging/dugout-server/server.json "$srv/etc/dugout/server.json"
docs "$srv" dugout-server "$srv/usr/lib/dugout-server/Dugout.Server.deps.json"
overrides "$srv" dugout-server
man_page "$srv" 8 dugout-server/dugout-server.8
linked=$(shlib_depends "$srv/usr/lib/dugout-server" dugout-server)
control "$srv" packaging/dugout-server/control.in "$(merged_depends "$linked" "$runtime" \
  "tzdata, init-system-helpers (>= 1.54~), systemd | systemd-standalone-sysusers | systemd-sysusers")"
install -m 0644 packaging/dugout-server/conffiles "$srv/DEBIAN/conffiles"
install -m 0755 packaging/dugout-server/postinst packaging/dugout-server/prerm packaging/dugout-server/postrm "$srv/DEBIAN/"
deb "$srv" dugout-server

[ "$check" = 0 ] || exec packaging/check.sh "$out/dugout_${version}_amd64.deb" "$out/dugout-server_${version}_amd64.deb"
