#!/usr/bin/env bash
# Sets up a fresh machine and opens the game's window on the sample content.
# Extra arguments go to the App (--frames N, --screenshot FILE, --data DIR, --platform NAME, --debug).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
dotnet build src/App -c Release -v quiet -nologo
# The App as built, started directly: no second build or restore on the way.
app=(dotnet "src/App/bin/Release/net10.0/App.dll")
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}" "$@"
fi
exec "${app[@]}" "$@"
