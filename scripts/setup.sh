#!/usr/bin/env bash
# Installs what a fresh machine lacks for the window and its tests: a virtual screen, software OpenGL,
# the openssl and xz tools the cipher and archive tests check against, nginx for the download tests, and the
# peers the benches compare against (aria2c, curl).
# Checks for python3 with moto's server mode, the local object store of the image service's tests and game
# (--no-store-check leaves that to the caller: run-game.sh checks it itself, beside the App's start-up).
set -euo pipefail
store_check=yes
[ "${1:-}" = "--no-store-check" ] && store_check=no

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
command -v openssl >/dev/null 2>&1 || need+=(openssl)
command -v xz >/dev/null 2>&1 || need+=(xz-utils)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx)
command -v aria2c >/dev/null 2>&1 || need+=(aria2)
command -v curl >/dev/null 2>&1 || need+=(curl)

if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
    echo "setup: installing ${need[*]}"
    # Packages with services (nginx) must not start them here: tests run their own instances.
    if [ ! -e /usr/sbin/policy-rc.d ]; then
      printf '#!/bin/sh\nexit 101\n' > /usr/sbin/policy-rc.d
      chmod +x /usr/sbin/policy-rc.d
      trap 'rm -f /usr/sbin/policy-rc.d' EXIT
    fi
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "setup: missing ${need[*]}; install them (as root: apt-get install ${need[*]})" >&2
  fi
fi
command -v dotnet >/dev/null 2>&1 || { echo "setup: the .NET 10 SDK (dotnet) is required" >&2; exit 1; }
if [ "$store_check" = yes ] && ! python3 -c "import moto.server, flask" >/dev/null 2>&1; then
  echo "setup: python3 lacks moto's server mode (pip install \"moto[server]\"): the object-store tests are skipped, with this reason, and the game runs without a store" >&2
fi
