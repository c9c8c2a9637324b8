#!/usr/bin/env bash
# Sets up a fresh machine and opens the game's window on the sample content.
# Extra arguments go to the App (--frames N, --screenshot FILE, --data DIR, --platform NAME, --debug).
# When python3 has moto's server mode, a local S3-compatible store runs beside the game for its image service.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet build src/App -c Release -v quiet -nologo
# The App as built, started directly: no second build or restore on the way.
app=(dotnet "src/App/bin/Release/net10.0/App.dll")
if [ -z "${DISPLAY:-}" ]; then
  app=(xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}")
fi

if ! python3 -c "import moto.server, flask" >/dev/null 2>&1; then
  exec "${app[@]}" "$@"
fi

# The store: a free loopback port, a bucket readable without signing, fresh keys for this run only.
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
store_dir=$(mktemp -d)
(cd "$store_dir" && exec python3 -m moto.server -H 127.0.0.1 -p "$port" >"$store_dir/store.log" 2>&1) &
store_pid=$!
trap 'kill "$store_pid" 2>/dev/null || true; wait "$store_pid" 2>/dev/null || true; rm -rf "$store_dir"' EXIT
bucket=sample-pictures
if ! python3 scripts/image-store.py "$port" "$bucket"; then
  echo "run-game: the local image store did not start; the game runs without it" >&2
  kill "$store_pid" 2>/dev/null || true
  "${app[@]}" "$@"
  exit $?
fi
export GAME_IMAGE_BUCKET=$bucket
export GAME_IMAGE_URL="http://127.0.0.1:$port/$bucket"
GAME_IMAGE_ACCESS_KEY=$(python3 -c 'import secrets; print("AK" + secrets.token_hex(8).upper())')
GAME_IMAGE_SECRET_KEY=$(python3 -c 'import secrets; print(secrets.token_urlsafe(30))')
export GAME_IMAGE_ACCESS_KEY GAME_IMAGE_SECRET_KEY
set +e
"${app[@]}" --image-store "http://127.0.0.1:$port" "$@"
status=$?
exit $status
