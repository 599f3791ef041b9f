#!/bin/sh
# The packaged Dugout server: its settings are /etc/dugout/server.json and its data is in
# /var/lib/dugout-server (the service's state folder), unless the environment names others.
set -e
self=$(readlink -f "$0")
lib=${self%/bin/*}/lib/dugout-server
: "${DUGOUT_SERVER_SETTINGS:=/etc/dugout/server.json}"
: "${DUGOUT_SERVER_STATE_DIR:=/var/lib/dugout-server}"
export DUGOUT_SERVER_SETTINGS DUGOUT_SERVER_STATE_DIR
# data commands started by root act as the service's user, so the files they make stay the service's
if [ "${1:-}" = db ] && [ "$(id -u)" = 0 ] && id dugout-server >/dev/null 2>&1; then
  exec runuser -u dugout-server -- "$lib/Dugout.Server" "$@"
fi
exec "$lib/Dugout.Server" "$@"
