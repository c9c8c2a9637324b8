#!/usr/bin/env bash
# Writes the screenshots of the desktop smoke tests as their reference pictures (tests/Desktop.Tests/References/),
# after a change that moves what a screen shows on purpose. Look at the pictures before committing them.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build tests/Desktop.Tests/Desktop.Tests.csproj -c Release -nologo -v q
SCREEN_REFERENCES=refresh dotnet test tests/Desktop.Tests/Desktop.Tests.csproj -c Release --no-build --filter "FullyQualifiedName~SmokeTests"
git status --short tests/Desktop.Tests/References
