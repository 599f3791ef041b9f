#!/usr/bin/env bash
# The packages as a user gets them: builds and checks both (./run.sh package --check), unpacks them
# into a scratch root (dpkg -x) and runs what they installed there: dugout --version, the server on
# a free loopback port answering a sign-up and a read, its db command, and the app under a virtual
# screen to its first screen. Ends with "package: N passed, N failed"; exits non-zero when one failed.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/machine.sh

passed=0
failed=0
pass() { echo "package: ok: $*"; passed=$((passed + 1)); }
fail() { echo "package: FAILED: $*"; failed=$((failed + 1)); }
summary() { echo "package: $passed passed, $failed failed"; [ "$failed" = 0 ]; }

# the HTTP requests to the installed server
if ! command -v curl >/dev/null 2>&1 && ! install_packages package curl; then
  echo "package: the server checks need curl, which cannot be installed here (sudo apt-get install curl)"
fi

version=$(tr -d '[:space:]' < VERSION)
scratch=$(mktemp -d)
server_pid=""
trap '[ -z "$server_pid" ] || kill "$server_pid" 2>/dev/null || true; rm -rf "$scratch"' EXIT

if ./run.sh package --check; then pass "the packages build and pass their checks"
else fail "./run.sh package --check"; fi
app_deb=out/packages/dugout_${version}_amd64.deb
server_deb=out/packages/dugout-server_${version}_amd64.deb
if [ ! -f "$app_deb" ] || [ ! -f "$server_deb" ]; then
  fail "the packages were not built"
  summary
  exit 1
fi

root=$scratch/root
mkdir -p "$root"
dpkg -x "$app_deb" "$root"
dpkg -x "$server_deb" "$root"

# nothing of the build machine may be inside: its checkout, its NuGet folder, its home
machine=(-e "$PWD")
nuget=$(dotnet nuget locals global-packages --list 2>/dev/null | sed -n 's/^global-packages: //p' || true)
[ -z "$nuget" ] || machine+=(-e "${nuget%/}")
[ -z "${HOME:-}" ] || [ "$HOME" = / ] || machine+=(-e "$HOME/")
leaks=$(grep -rlF "${machine[@]}" "$root" 2>/dev/null | sed "s|^$root||" | head -5 || true)
if [ -z "$leaks" ]; then pass "no build-machine paths in the installed files"
else fail "build-machine paths in: $leaks"; fi

# the server's settings are a conffile
if dpkg-deb -I "$server_deb" conffiles 2>/dev/null | grep -qx /etc/dugout/server.json; then pass "/etc/dugout/server.json is a conffile"
else fail "/etc/dugout/server.json is not listed as a conffile"; fi

# the service's user, made from the package's sysusers.d entry as its postinst makes it
if command -v systemd-sysusers >/dev/null 2>&1; then
  if systemd-sysusers --root="$root" dugout-server.conf >"$scratch/sysusers.log" 2>&1 \
      && grep -q '^dugout-server:x:[0-9]*:[0-9]*:[^:]*:/var/lib/dugout-server:/usr/sbin/nologin$' "$root/etc/passwd"; then
    pass "the sysusers.d entry makes the system user dugout-server (no login, home /var/lib/dugout-server)"
  else
    cat "$scratch/sysusers.log"
    fail "systemd-sysusers did not make the user dugout-server from the package's entry"
  fi
else
  echo "package: skipped the system user check: systemd-sysusers cannot be had here"
fi

out=$("$root/usr/bin/dugout" --version 2>&1 || true)
if [ "$out" = "dugout $version" ]; then pass "the installed dugout --version says $out"
else fail "the installed dugout --version said \"$out\", not \"dugout $version\""; fi
out=$("$root/usr/bin/dugout-server" --version 2>&1 || true)
if [ "$out" = "dugout-server $version" ]; then pass "the installed dugout-server --version says $out"
else fail "the installed dugout-server --version said \"$out\", not \"dugout-server $version\""; fi

# the launcher entry names a command and an icon the package installs, at every size, as RGBA PNGs
desktop=$(find "$root/usr/share/applications" -name '*.desktop' | head -1)
exec_cmd=$(sed -n 's/^Exec=\([^ ]*\).*/\1/p' "$desktop")
icon=$(sed -n 's/^Icon=//p' "$desktop")
if [ -x "$root/usr/bin/$exec_cmd" ]; then pass "the entry's Exec=$exec_cmd is installed in /usr/bin"
else fail "the entry's Exec=$exec_cmd is not an installed command"; fi
bad_icons=()
for size in 16 22 24 32 48 64 128 256 512; do
  png="$root/usr/share/icons/hicolor/${size}x${size}/apps/$icon.png"
  # the signature, then IHDR's width, height, depth 8 and colour type 6 (RGBA)
  head=$(od -An -tx1 -N26 "$png" 2>/dev/null | tr -d ' \n')
  want=$(printf '89504e470d0a1a0a0000000d49484452%08x%08x0806' "$size" "$size")
  [ "$head" = "$want" ] || bad_icons+=("${size}x${size}")
done
if [ "${#bad_icons[@]}" = 0 ]; then pass "the icon $icon is an RGBA PNG at each of the hicolor sizes"
else fail "the icon $icon is missing or not a ${bad_icons[*]} RGBA PNG"; fi

# the installed server, with the packaged settings file, on a free loopback port: one below the
# range the kernel hands out to outgoing connections (a port held by one of those looks free to a
# connect), and a few tries when another process takes the port between the look and the bind
server_env=(env DUGOUT_SERVER_SETTINGS="$root/etc/dugout/server.json" DUGOUT_SERVER_STATE_DIR="$scratch/server-state")
port_hi=32767
if read -r outgoing_lo _ </proc/sys/net/ipv4/ip_local_port_range 2>/dev/null && [ "$outgoing_lo" -gt 21000 ]; then
  port_hi=$((outgoing_lo - 1))
fi
port=""
server_pid=""
for _try in 1 2 3; do
  port=""
  for _ in $(seq 1 20); do
    p=$((20000 + RANDOM % (port_hi - 20000 + 1)))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
  done
  "${server_env[@]}" "$root/usr/bin/dugout-server" --port "$port" >"$scratch/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 150); do grep -q "serving the tree" "$scratch/server.log" && break; kill -0 "$server_pid" 2>/dev/null || break; sleep 0.1; done
  grep -q "serving the tree" "$scratch/server.log" && break
  kill -0 "$server_pid" 2>/dev/null && break # still starting after 15 s: not a taken port, judged below
  wait "$server_pid" 2>/dev/null || true
  server_pid=""
  grep -qi "address already in use" "$scratch/server.log" || break
done
if grep -q "serving the tree on http://127.0.0.1:$port" "$scratch/server.log"; then
  pass "the installed server serves on 127.0.0.1:$port (the packaged settings' loopback bind)"
  base="http://127.0.0.1:$port"
  signup=$(curl -s -m 30 -X POST -H 'Content-Type: application/json' \
    -d '{"email":"package-check@test.dugout","password":"package-check-1"}' "$base/auth/signup" || true)
  token=$(jq -r '.idToken // empty' <<<"$signup" 2>/dev/null || true)
  if [ -n "$token" ]; then
    pass "the installed server signs a player up"
    status=$(curl -s -m 30 -o "$scratch/park.json" -w '%{http_code}' -H "Authorization: Bearer $token" "$base/Park.json" || true)
    if [ "$status" = 200 ] && jq -e 'type == "object" and length > 0' "$scratch/park.json" >/dev/null 2>&1; then
      pass "the installed server answers a signed-in read of the park address book"
    else fail "GET /Park.json answered $status: $(head -c 200 "$scratch/park.json" 2>/dev/null)"; fi
  else
    fail "POST /auth/signup answered: $(head -c 200 <<<"$signup")"
  fi
else
  cat "$scratch/server.log"
  fail "the installed server did not start on 127.0.0.1:$port"
fi
if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; server_pid=""; fi

# its data commands, on the same state folder
if "${server_env[@]}" "$root/usr/bin/dugout-server" db get Park >"$scratch/db-get.json" 2>"$scratch/db-get.err" \
    && jq -e 'type == "object" and length > 0' "$scratch/db-get.json" >/dev/null 2>&1; then
  pass "the installed dugout-server db get reads the server's storage"
else fail "dugout-server db get Park: $(head -c 300 "$scratch/db-get.err")"; fi

# the installed app's first screen under a virtual screen, on a fresh state folder
missing=$(missing_packages 1 1)
if [ -n "$missing" ]; then
  if [ "${CI:-}" = true ]; then fail "the app's first screen needs packages that are not installed: $missing"
  else echo "package: skipped the app's first screen: needs $missing (sudo apt-get install $missing)"; fi
else
  shot=$scratch/first-screen.png
  if env -u DUGOUT_ENDPOINT -u DUGOUT_PROFILE -u DUGOUT_CLOCK DUGOUT_STATE_DIR="$scratch/app-state" DUGOUT_SETTINGS="$scratch/no-settings.json" \
      timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" "$root/usr/bin/dugout" --screenshot "$shot" --frames 30 \
      >"$scratch/app.log" 2>&1 && [ "$(od -An -tx1 -N8 "$shot" 2>/dev/null | tr -d ' \n')" = 89504e470d0a1a0a ] \
      && [ "$(stat -c %s "$shot")" -gt 4096 ]; then
    # a blank window compresses to a few hundred bytes; the entry screen's logo and text to many more
    pass "the installed app opens its first screen under a virtual screen ($(stat -c %s "$shot") bytes of screenshot)"
  else
    cat "$scratch/app.log"
    fail "the installed app did not open its first screen"
  fi
fi

summary
