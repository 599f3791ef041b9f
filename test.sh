#!/usr/bin/env bash
# Runs the whole test suite (headless), then the Debian packages (tests/package/check.sh), then, where
# a virtual screen can be had, the window scripts below in the real window under xvfb-run, each with a
# fresh state folder.
set -euo pipefail
cd "$(dirname "$0")"
. .ci/machine.sh

# scripts run from a fresh state (no data, nobody signed in); their "#!dugout ARGS" header lines name
# commands run in that state before the script (e.g. "#!dugout seed-demo")
window_scripts=(tests/scripts/smoke.script tests/scripts/walk.script tests/scripts/onboarding.script tests/scripts/discovery.script tests/scripts/post.script tests/scripts/evaluation.script tests/scripts/browse.script tests/scripts/match.script tests/scripts/giveup.script tests/scripts/waitlist.script tests/scripts/profile.script tests/scripts/external-signin.script tests/scripts/server.script tests/scripts/two-copies.script tests/scripts/live.script tests/scripts/live-file.script tests/scripts/live-three.script tests/scripts/server-down.script)

need_dotnet test.sh

# the suite's desktop tests click in the real window under a virtual screen and talk to a notification
# daemon on a bus of their own; where these cannot be had they are skipped, each saying what it needs
desktop_missing=$(echo $(missing_packages 1 1) $(missing_test_tools))
if [ -n "$desktop_missing" ]; then
  # shellcheck disable=SC2086
  install_packages test.sh $desktop_missing || echo "unit: the desktop tests that need them are skipped: cannot install $desktop_missing here (sudo apt-get install $desktop_missing)"
fi
optional_fonts test.sh

log=$(mktemp)
state=$(mktemp -d)
. .ci/postgres.sh
oidc_pid=""
server_pid=""
demo_server_pid=""
file_server_pid=""
trap 'stop_test_postgres; [ -z "$oidc_pid" ] || kill "$oidc_pid" 2>/dev/null; [ -z "$server_pid" ] || kill "$server_pid" 2>/dev/null; [ -z "$demo_server_pid" ] || kill "$demo_server_pid" 2>/dev/null; [ -z "$file_server_pid" ] || kill "$file_server_pid" 2>/dev/null; rm -rf "$log" "$state"' EXIT

# the real OpenID Connect provider of the external sign-in tests, from the npm registry
command -v npm >/dev/null 2>&1 || install_packages test.sh nodejs npm || true
oidc_ready=0
if command -v node >/dev/null 2>&1 && command -v npm >/dev/null 2>&1 \
    && (cd tests/oidc && npm ci --no-audit --no-fund --loglevel=error >/dev/null 2>&1); then
  oidc_ready=1
else
  echo "unit: the OpenID Connect provider (node, npm) cannot be had here: the external sign-in tests are left out"
fi

# a throwaway PostgreSQL cluster, so the store tests also run on the server's PostgreSQL storage
have_postgres || install_packages test.sh postgresql || true
if start_test_postgres; then
  echo "unit: a PostgreSQL test cluster is running for the store tests"
else
  echo "unit: PostgreSQL cannot be had here (sudo apt-get install postgresql): its store tests are left out"
fi
# an iCalendar parser that is none of ours reads back the calendar files and feeds the tests write
have_icalendar() { local p; for p in $(type -ap python3); do "$p" -c 'import icalendar' >/dev/null 2>&1 && return 0; done; return 1; }
have_icalendar || install_packages test.sh python3-icalendar || true
have_icalendar || echo "unit: python3-icalendar cannot be had here (sudo apt-get install python3-icalendar): the calendar files are not read back"
set +e
dotnet test tests/Dugout.Tests/Dugout.Tests.csproj -c Release --nologo 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | tail -1 | grep -Eo '[0-9]+' || echo 0)
echo "unit: $passed passed, $failed failed"

# the Debian packages: built, checked, unpacked into a scratch root and run from there
set +e
tests/package/check.sh
package_rc=$?
set -e

# the window part
window_rc=0
# the scripts' "press" steps move and press the pointer through the X server with xdotool
# a loopback port for a process that must be told its port before it starts: one nobody listens on,
# below the range the kernel hands out to outgoing connections (which a connect cannot see)
free_port() {
  local hi=32767 lo_out p
  if read -r lo_out _ </proc/sys/net/ipv4/ip_local_port_range 2>/dev/null && [ "$lo_out" -gt 21000 ]; then hi=$((lo_out - 1)); fi
  for _ in $(seq 1 50); do
    p=$((20000 + RANDOM % (hi - 20000 + 1)))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then echo "$p"; return 0; fi
  done
  echo "$p"
}
window_missing() { echo "$(missing_packages 1 1)$(command -v xdotool >/dev/null 2>&1 || echo " xdotool")" | sed 's/^ *//'; }
missing=$(window_missing)
if [ -n "$missing" ]; then
  # shellcheck disable=SC2086
  install_packages test.sh $missing || true
  missing=$(window_missing)
fi
if [ -n "$missing" ]; then
  echo "window: skipped: needs packages that are not installed and cannot be installed here: $missing (sudo apt-get install $missing)"
  # a CI run must not pass without the window part
  if [ "${CI:-}" = true ]; then
    echo "window: failed: CI=true and the window part cannot run"
    window_rc=1
  fi
else
  if ! dotnet build src/Dugout.Desktop/Dugout.Desktop.csproj -c Release --nologo -v q >"$log" 2>&1; then
    cat "$log"
    echo "window: the desktop build failed"
    exit 1
  fi
  # scripts with "#!dugout-with oidc" sign in at the test provider through the test's browser stand-in
  oidc_args=()
  if [ "$oidc_ready" = 1 ]; then
    oidc_port=$(free_port)
    node tests/oidc/provider.mjs "$oidc_port" >"$state/oidc.log" 2>&1 &
    oidc_pid=$!
    for _ in $(seq 1 100); do grep -q "oidc test provider on" "$state/oidc.log" && break; sleep 0.1; done
    oidc_args=(--oidcIssuer "http://127.0.0.1:$oidc_port" --webClientId dugout-test --browser "$PWD/tests/oidc/browser")
  fi
  # a server started with --port 0 takes a free port itself and says which: its address from its log
  served_on() { sed -n 's/^server: serving the tree on \(http:[^ ]*\) .*/\1/p' "$1" 2>/dev/null | head -n 1; }
  # scripts with "#!dugout-with server" run every copy of the app against one Dugout server
  server_endpoint=""
  server_built=0
  if grep -q '^[[:space:]]*#!dugout-with \(demo-\|file-\|own-\)\?server\|^[[:space:]]*#!dugout-server' "${window_scripts[@]}" \
      && dotnet build src/Dugout.Server/Dugout.Server.csproj -c Release --nologo -v q >"$log" 2>&1; then
    server_built=1
  fi
  if [ "$server_built" = 1 ] && grep -q '^[[:space:]]*#!dugout-with server' "${window_scripts[@]}"; then
    dotnet src/Dugout.Server/bin/Release/net10.0/Dugout.Server.dll --port 0 --stateDir "$state/server" --iterations 1000 >"$state/server.log" 2>&1 &
    server_pid=$!
    for _ in $(seq 1 150); do grep -q "serving the tree" "$state/server.log" && break; sleep 0.1; done
    server_endpoint="$(served_on "$state/server.log")"
  fi
  # scripts with "#!dugout-with demo-server" share a server of their own holding the demo players and matches
  demo_endpoint=""
  if grep -q '^[[:space:]]*#!dugout-with demo-server' "${window_scripts[@]}" && [ -f src/Dugout.Server/bin/Release/net10.0/Dugout.Server.dll ] \
      && dotnet src/Dugout.Server/bin/Release/net10.0/Dugout.Server.dll --stateDir "$state/demo-server" --iterations 1000 \
        db seed-demo --password demo-pass-1 >"$state/demo-server.log" 2>&1; then
    dotnet src/Dugout.Server/bin/Release/net10.0/Dugout.Server.dll --port 0 --stateDir "$state/demo-server" --iterations 1000 >>"$state/demo-server.log" 2>&1 &
    demo_server_pid=$!
    for _ in $(seq 1 150); do grep -q "serving the tree" "$state/demo-server.log" && break; sleep 0.1; done
    demo_endpoint="$(served_on "$state/demo-server.log")"
  fi
  wpassed=0; wfailed=0
  for script in "${window_scripts[@]}"; do
    run_state="$state/$(basename "$script" .script)"
    mkdir -p "$run_state"
    echo "window: $script"
    # the script's "#!dugout ARGS..." header lines prepare its fresh state folder first
    prepared=1
    while read -r -a prep; do
      [ "${#prep[@]}" -gt 0 ] || continue
      echo "window:   prepare: ${prep[0]}"
      if ! env -u DUGOUT_ENDPOINT -u DUGOUT_PROFILE -u DUGOUT_CLOCK DUGOUT_STATE_DIR="$run_state" DUGOUT_SETTINGS="$run_state/settings.json" \
          dotnet src/Dugout.Desktop/bin/Release/net10.0/Dugout.Desktop.dll "${prep[@]}" </dev/null >"$log" 2>&1; then
        cat "$log"
        prepared=0
        break
      fi
    done < <(sed -n 's/^[[:space:]]*#!dugout[[:space:]]//p' "$script")
    # "#!dugout-server ARGS..." header lines run the server's data commands on the same state file
    server_dll=src/Dugout.Server/bin/Release/net10.0/Dugout.Server.dll
    if [ "$prepared" = 1 ]; then
      while read -r -a prep; do
        [ "${#prep[@]}" -gt 0 ] || continue
        echo "window:   prepare (server): ${prep[0]} ${prep[1]:-}"
        if [ ! -f "$server_dll" ] || ! dotnet "$server_dll" --stateDir "$run_state/server" --storage "$run_state/dugout.db" --iterations 1000 \
            "${prep[@]}" </dev/null >"$log" 2>&1; then
          cat "$log"
          prepared=0
          break
        fi
      done < <(sed -n 's/^[[:space:]]*#!dugout-server[[:space:]]//p' "$script")
    fi
    if [ "$prepared" = 0 ]; then
      echo "window: the preparation of $script failed"
      wfailed=$((wfailed + 1))
      continue
    fi
    # a fresh state folder, the default (embedded) endpoint, no settings file of this user
    fresh=(env -u DUGOUT_ENDPOINT -u DUGOUT_PROFILE -u DUGOUT_CLOCK DUGOUT_STATE_DIR="$run_state" DUGOUT_SETTINGS="$run_state/settings.json")
    app=(dotnet src/Dugout.Desktop/bin/Release/net10.0/Dugout.Desktop.dll)
    if grep -q '^[[:space:]]*#!dugout-with oidc' "$script"; then
      if [ "${#oidc_args[@]}" = 0 ]; then
        echo "window: $script needs the OpenID Connect test provider (node, npm), which cannot be had here"
        wfailed=$((wfailed + 1))
        continue
      fi
      app+=("${oidc_args[@]}")
    fi
    if grep -q '^[[:space:]]*#!dugout-with server' "$script"; then
      if [ -z "$server_endpoint" ]; then
        cat "$state/server.log" 2>/dev/null || true
        echo "window: $script needs the Dugout server, which did not start"
        wfailed=$((wfailed + 1))
        continue
      fi
      # the endpoint as a variable, so the companion copies the script starts use the server too
      fresh+=(DUGOUT_ENDPOINT="$server_endpoint")
    fi
    # scripts with "#!dugout-with own-server" start and stop a server of their own on a free port
    if grep -q '^[[:space:]]*#!dugout-with own-server' "$script"; then
      if [ "$server_built" != 1 ]; then
        echo "window: $script needs the Dugout server, which did not build"
        wfailed=$((wfailed + 1))
        continue
      fi
      fresh+=(DUGOUT_ENDPOINT="http://127.0.0.1:$(free_port)" DUGOUT_SCRIPT_SERVER="$PWD/src/Dugout.Server/bin/Release/net10.0/Dugout.Server.dll")
    fi
    if grep -q '^[[:space:]]*#!dugout-with demo-server' "$script"; then
      if [ -z "$demo_endpoint" ]; then
        cat "$state/demo-server.log" 2>/dev/null || true
        echo "window: $script needs the Dugout server with the demo data, which did not start"
        wfailed=$((wfailed + 1))
        continue
      fi
      fresh+=(DUGOUT_ENDPOINT="$demo_endpoint")
    fi
    # scripts with "#!dugout-with file-server" get a server of their own whose storage is the state
    # folder's embedded file: copies on the server and copies on that file share one tree
    if grep -q '^[[:space:]]*#!dugout-with file-server' "$script"; then
      if [ -f "$server_dll" ]; then
        dotnet "$server_dll" --port 0 --stateDir "$run_state/server" --storage "$run_state/dugout.db" --iterations 1000 >"$run_state/server.log" 2>&1 &
        file_server_pid=$!
        for _ in $(seq 1 150); do grep -q "serving the tree" "$run_state/server.log" && break; sleep 0.1; done
      fi
      if ! grep -q "serving the tree" "$run_state/server.log" 2>/dev/null; then
        cat "$run_state/server.log" 2>/dev/null || true
        echo "window: $script needs a Dugout server on its state file, which did not start"
        [ -z "$file_server_pid" ] || kill "$file_server_pid" 2>/dev/null || true
        file_server_pid=""
        wfailed=$((wfailed + 1))
        continue
      fi
      fresh+=(DUGOUT_ENDPOINT="$(served_on "$run_state/server.log")")
    fi
    if "${fresh[@]}" timeout 600 xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" --script "$script"; then
      wpassed=$((wpassed + 1))
    else
      wfailed=$((wfailed + 1))
    fi
    if [ -n "$file_server_pid" ]; then
      kill "$file_server_pid" 2>/dev/null || true
      wait "$file_server_pid" 2>/dev/null || true
      file_server_pid=""
    fi
    # a server the script started and could not end (the app was stopped) ends here
    if [ -f "$run_state/script-server/server.pid" ]; then
      kill "$(cat "$run_state/script-server/server.pid")" 2>/dev/null || true
    fi
  done
  echo "window: $wpassed passed, $wfailed failed"
  [ "$wfailed" = 0 ] || window_rc=1
fi

echo "unit: $passed passed, $failed failed"
[ "$rc" = 0 ] && [ "$window_rc" = 0 ] && [ "$package_rc" = 0 ]
