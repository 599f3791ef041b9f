#!/usr/bin/env bash
# Checks built packages (./run.sh package --check): lintian on each .deb with no errors (its warnings
# and notes are listed), desktop-file-validate on the launcher entry, appstreamcli on the metainfo and,
# where systemd can be had, systemd-analyze verify on the service unit.
#   packaging/check.sh out/packages/dugout_V_amd64.deb out/packages/dugout-server_V_amd64.deb
# Prints one "package: ..." line per check; exits non-zero when one fails or, under CI=true, cannot run.
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/machine.sh

[ $# -gt 0 ] || { echo "usage: packaging/check.sh PACKAGE.deb..." >&2; exit 2; }

# tool:package pairs; systemd is wanted only where it can be installed
wanted=(lintian:lintian desktop-file-validate:desktop-file-utils appstreamcli:appstream systemd-analyze:systemd)
missing=()
for entry in "${wanted[@]}"; do command -v "${entry%%:*}" >/dev/null 2>&1 || missing+=("${entry##*:}"); done
[ "${#missing[@]}" = 0 ] || install_packages package "${missing[@]}" || true

failed=0
fail() { echo "package: FAILED: $*"; failed=1; }
# lacking TOOL PACKAGE: a check that cannot run; under CI=true that fails the run
lacking() {
  if [ "${CI:-}" = true ]; then fail "$1 is not installed and cannot be installed here (apt-get install $2)"
  else echo "package: skipped the $1 check: it is not installed and cannot be installed here (sudo apt-get install $2)"; fi
}

root=$(mktemp -d)
trap 'rm -rf "$root"' EXIT
for deb in "$@"; do dpkg -x "$deb" "$root"; done

if command -v lintian >/dev/null 2>&1; then
  for deb in "$@"; do
    report=$(lintian --display-info "$deb" 2>&1 | grep -v 'running with root privileges' || true)
    errors=$(grep -c '^E:' <<<"$report" || true)
    warnings=$(grep -c '^W:' <<<"$report" || true)
    infos=$(grep -c '^I:' <<<"$report" || true)
    if [ "$errors" != 0 ]; then
      grep -E '^(E|W):' <<<"$report"
      fail "lintian $(basename "$deb"): $errors errors, $warnings warnings"
    else
      echo "package: lintian $(basename "$deb"): no errors, $warnings warnings, $infos notes"
      grep -E '^W:' <<<"$report" || true
      grep '^I:' <<<"$report" | awk '{ print $3 }' | sort | uniq -c | sed 's/^ */package:   note: /'
    fi
  done
else
  lacking lintian lintian
fi

desktop=$(find "$root/usr/share/applications" -name '*.desktop' 2>/dev/null | head -1 || true)
if [ -z "$desktop" ]; then
  fail "no launcher entry in usr/share/applications"
elif command -v desktop-file-validate >/dev/null 2>&1; then
  if out=$(desktop-file-validate "$desktop" 2>&1) && [ -z "$out" ]; then echo "package: desktop-file-validate $(basename "$desktop"): valid"
  else echo "$out"; fail "desktop-file-validate $(basename "$desktop")"; fi
else
  lacking desktop-file-validate desktop-file-utils
fi

metainfo=$(find "$root/usr/share/metainfo" -name '*.metainfo.xml' 2>/dev/null | head -1 || true)
if [ -z "$metainfo" ]; then
  fail "no metainfo in usr/share/metainfo"
elif command -v appstreamcli >/dev/null 2>&1; then
  if out=$(appstreamcli validate --no-net "$metainfo" 2>&1); then echo "package: appstreamcli validate $(basename "$metainfo"): $(tail -1 <<<"$out" | sed 's/^[^A-Za-z]*//')"
  else echo "$out"; fail "appstreamcli validate $(basename "$metainfo")"; fi
else
  lacking appstreamcli appstream
fi

unit=$(find "$root/lib/systemd/system" "$root/usr/lib/systemd/system" -name 'dugout-server.service' 2>/dev/null | head -1 || true)
if [ -z "$unit" ]; then
  fail "no dugout-server.service unit"
elif command -v systemd-analyze >/dev/null 2>&1; then
  # the unit is verified inside the scratch root (its ExecStart and manual page are there), with
  # this machine's own units beside it for the targets it names
  for dir in /lib/systemd/system /usr/lib/systemd/system; do
    [ -d "$dir" ] && mkdir -p "$root$dir" && cp -rn "$dir/." "$root$dir/" 2>/dev/null || true
  done
  # any word from verify (an unknown key, a missing command) is a fault
  if out=$(MANPATH="$root/usr/share/man" systemd-analyze verify --root="$root" "${unit#"$root"}" 2>&1) && [ -z "$out" ]; then
    echo "package: systemd-analyze verify dugout-server.service: no findings"
    exposure=$(systemd-analyze security --offline=yes --root="$root" dugout-server.service 2>/dev/null | sed -n 's/.*Overall exposure level for dugout-server.service: //p' || true)
    [ -z "$exposure" ] || echo "package: systemd-analyze security dugout-server.service: exposure $exposure"
  else
    echo "$out"; fail "systemd-analyze verify dugout-server.service"
  fi
else
  echo "package: skipped systemd-analyze verify: systemd cannot be had here"
fi

exit "$failed"
