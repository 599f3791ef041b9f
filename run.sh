#!/usr/bin/env bash
# Sets up what this machine lacks, builds Dugout (Release) and runs it. Arguments pass through:
#   ./run.sh                  the app          ./run.sh --profile p2     a second player
#   ./run.sh seed-demo        sample data      ./run.sh db get matches   read the tree
#   ./run.sh server           the shared tree and accounts over HTTP (see the README)
#   ./run.sh package          the Debian packages of the app and the server, in out/packages
#   ./run.sh bench-ui         a benchmark (bench-ui, bench-match, bench-data, bench-auth, bench-claim, bench-server)
set -euo pipefail
cd "$(dirname "$0")"
. .ci/machine.sh

need_dotnet run.sh

if [ "${1:-}" = package ]; then shift; exec packaging/build.sh "$@"; fi

# the start over HTTP is measured by the benchmarks' project, though it is reached as a server command
if [ "${1:-}" = server ] && [ "${2:-}" = bench-start ]; then shift; fi

# the server, and its benchmark from the benchmarks' project: no window
if [ "${1:-}" = server ] || [ "${1:-}" = bench-server ]; then
  verb=$1; shift
  project=Dugout.Server
  [ "$verb" = bench-server ] && project=Dugout.Bench
  log=$(mktemp)
  trap 'rm -f "$log"' EXIT
  if ! dotnet build "src/$project/$project.csproj" -c Release --nologo -v q >"$log" 2>&1; then
    cat "$log" >&2
    echo "run.sh: the $project build failed" >&2
    exit 1
  fi
  rm -f "$log"
  [ "$verb" = server ] && exec dotnet src/Dugout.Server/bin/Release/net10.0/Dugout.Server.dll "$@"
  server=(dotnet src/Dugout.Bench/bin/Release/net10.0/Dugout.Bench.dll)
  # sqlite3's own commit rate is the SQLite ceiling: installed where it may be
  if ! command -v sqlite3 >/dev/null 2>&1; then install_packages bench-server sqlite3 || echo "bench-server: no sqlite3 (sudo apt-get install sqlite3): its ceiling is not measured"; fi
  # the benchmark runs on SQLite, and on a throwaway PostgreSQL cluster where one can be had (pgbench beside it)
  # (--storages sqlite: SQLite alone, no cluster started)
  prev=""
  for a in "$@"; do
    if [ "$prev" = --storages ] && [[ "$a" != *postgres* ]]; then "${server[@]}" bench-server "$@"; exit; fi
    prev=$a
  done
  . .ci/postgres.sh
  trap 'stop_test_postgres' EXIT
  if start_test_postgres; then "${server[@]}" bench-server --postgres "$DUGOUT_TEST_POSTGRES" --pgbench "$(pg_bin)/pgbench" "$@"
  else echo "bench-server: no PostgreSQL here (sudo apt-get install postgresql): SQLite only"; "${server[@]}" bench-server "$@"; fi
  exit
fi

# the benchmarks are a project of their own beside the app
project=Dugout.Desktop
for a in "$@"; do
  case "$a" in bench-ui|bench-match|bench-data|bench-auth|bench-claim|bench-start) project=Dugout.Bench; break ;; esac
done

# data commands and the benchmarks that draw nothing need no window
window=1
for a in "$@"; do
  case "$a" in db|seed-demo|calendar|bench-data|bench-auth|bench-claim|bench-start|--help|-h) window=0; break ;; esac
done
virtual=0
if [ "$window" = 1 ] && ! have_display; then virtual=1; fi

missing=$(missing_packages "$window" "$virtual")
if [ -n "$missing" ]; then
  # shellcheck disable=SC2086
  if ! install_packages run.sh $missing; then
    echo "run.sh: Dugout needs these packages, which are not installed: $missing" >&2
    echo "run.sh: install them with:  sudo apt-get install $missing" >&2
    exit 1
  fi
fi

if [ "$window" = 1 ]; then optional_fonts run.sh; fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
if ! dotnet build "src/$project/$project.csproj" -c Release --nologo -v q >"$log" 2>&1; then
  cat "$log" >&2
  echo "run.sh: the build failed" >&2
  exit 1
fi
app=(dotnet "src/$project/bin/Release/net10.0/$project.dll")

if [ "$virtual" = 1 ]; then
  echo "run.sh: no display (\$DISPLAY and \$WAYLAND_DISPLAY are empty): running under a virtual screen (xvfb-run); the window is not visible"
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" "$@"
fi
exec "${app[@]}" "$@"
