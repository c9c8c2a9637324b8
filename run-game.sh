#!/usr/bin/env bash
# Sets up a fresh machine and opens the game's window on the sample content.
# Extra arguments go to the App (--frames N, --screenshot FILE, --data DIR, --platform NAME, --debug).
# When python3 has moto's server mode, a local S3-compatible store runs beside the game for its image service,
# unless --image-store names another store.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh --no-store-check

# The App is built when anything it is built from is newer than its last build here: published into build/app
# with its assemblies compiled ahead (ReadyToRun), so a start compiles little of the code it runs first.
out=build/app
stamp=$out/.run-game-built
inputs=(src content build-rules)
for f in GameHost.slnx Directory.Build.props Directory.Build.targets Directory.Packages.props global.json NuGet.config .editorconfig; do
  [ -e "$f" ] && inputs+=("$f")
done
# The stamp holds a digest of the input files' names, so an added or removed file counts as well as an edited one
# (folders' own times are no guide: a build adds bin/ and obj/ to the project folders).
input_list() {
  find "${inputs[@]}" \( -name bin -o -name obj \) -prune -o -type f -print | LC_ALL=C sort | md5sum | cut -d' ' -f1
}
built() {
  [ -f "$stamp" ] && [ -f "$out/App.dll" ] || return 1
  [ -z "$(find "${inputs[@]}" \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ] || return 1
  [ "$(cat "$stamp")" = "$(input_list)" ]
}

# The App as built, started directly: no second build or restore on the way.
app=(dotnet "$out/App.dll")
if [ -z "${DISPLAY:-}" ]; then
  app=(xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}")
fi

own_store=yes
for arg in "$@"; do
  case "$arg" in --image-store|--help|-h) own_store=no ;; esac
done
if [ "$own_store" = yes ]; then
  # The store: a free loopback port, a bucket readable without signing, fresh keys for this run only. It starts
  # beside the build and the App's start-up; the image service's first upload waits until it answers.
  read -r port access_key secret_key < <(python3 -c '
import importlib.util, secrets, socket
if importlib.util.find_spec("moto") and importlib.util.find_spec("flask"):
    s = socket.socket(); s.bind(("127.0.0.1", 0)); port = s.getsockname()[1]; s.close()
    print(port, "AK" + secrets.token_hex(8).upper(), secrets.token_urlsafe(30))
else:
    print("none")' 2>/dev/null || echo none)
  if [ "$port" = none ]; then
    echo "run-game: python3 lacks moto's server mode (pip install \"moto[server]\"): the game runs without an object store" >&2
    own_store=no
  fi
fi
if [ "$own_store" = yes ]; then
  store_dir=$(mktemp -d)
  bucket=sample-pictures
  script=$PWD/scripts/image-store.py
  (cd "$store_dir" && exec python3 "$script" "$port" "$bucket" >"$store_dir/store.log" 2>&1) &
  store_pid=$!
  trap 'kill "$store_pid" 2>/dev/null || true; wait "$store_pid" 2>/dev/null || true; rm -rf "$store_dir"' EXIT
fi

if ! built; then
  # Written before the build: a file edited while it runs is newer than the stamp.
  mkdir -p "$out"
  input_list > "$stamp.next"
  dotnet publish src/App -c Release -p:PublishReadyToRun=true -o "$out" -v quiet -nologo
  mv "$stamp.next" "$stamp"
fi

if [ "$own_store" = no ]; then
  exec "${app[@]}" "$@"
fi
export GAME_IMAGE_BUCKET=$bucket
export GAME_IMAGE_URL="http://127.0.0.1:$port/$bucket"
export GAME_IMAGE_ACCESS_KEY=$access_key GAME_IMAGE_SECRET_KEY=$secret_key
set +e
"${app[@]}" --image-store "http://127.0.0.1:$port" "$@"
status=$?
if ! kill -0 "$store_pid" 2>/dev/null; then
  echo "run-game: the local image store stopped: $(tail -1 "$store_dir/store.log")" >&2
fi
exit $status
